namespace Rollaway.Engine;

/// <summary>
/// The single-instance rule of managers: the first live instance claims the slot; a later
/// copy never replaces it. A destroyed occupant (from an earlier scene) counts as empty.
/// The slot of a manager type lives in its runtime's services, so each runtime has its own manager.
/// </summary>
public static class Single
{
    /// <summary>The instance of T that holds the current runtime's slot (what a manager's static Main reads).</summary>
    public static T? Of<T>() where T : Component => ServiceContainer.Current.Get<T>();

    /// <summary>Puts <paramref name="value"/> in the current runtime's slot of T (null empties it).</summary>
    public static void Assign<T>(T? value) where T : Component =>
        (value?.SceneObjectOrNull?.Runtime.Services ?? ServiceContainer.ForWriting).Set(value);

    /// <summary>Claims the slot of T in <paramref name="self"/>'s runtime; see the ref form for the rule.</summary>
    public static bool Claim<T>(T self, bool destroyDuplicate = false) where T : Component
    {
        var services = self.Runtime.Services;
        var slot = services.Get<T>();
        bool claimed = Claim(ref slot, self, destroyDuplicate);
        if (claimed) services.Set(slot);
        return claimed;
    }

    /// <summary>Empties the slot of T in <paramref name="self"/>'s runtime if it still holds it.</summary>
    public static void Release<T>(T self) where T : Component
    {
        var services = self.SceneObjectOrNull?.Runtime.Services ?? ServiceContainer.Current;
        if (ReferenceEquals(services.Get<T>(), self)) services.Set<T>(null);
    }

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
