namespace Rollaway.Engine;

/// <summary>
/// The single-instance rule of managers: the first live instance claims the static slot; a later
/// copy never replaces it. A destroyed occupant (from an earlier scene) counts as empty.
/// </summary>
public static class Single
{
    /// <summary>Claims <paramref name="slot"/> for <paramref name="self"/>. Returns false when another live instance holds it;
    /// with <paramref name="destroyDuplicate"/> the duplicate's object is then destroyed (app-wide managers).</summary>
    public static bool Claim<T>(ref T? slot, T self, bool destroyDuplicate = false) where T : Component
    {
        if (slot == null || slot.IsDestroyed || ReferenceEquals(slot, self))
        {
            slot = self;
            return true;
        }
        if (destroyDuplicate) SceneObject.Destroy(self.SceneObject);
        return false;
    }

    /// <summary>Clears the slot if it still holds <paramref name="self"/> (call from OnDestroy).</summary>
    public static void Release<T>(ref T? slot, T self) where T : Component
    {
        if (ReferenceEquals(slot, self)) slot = null;
    }
}
