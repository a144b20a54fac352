/*
 * On a press, casts a ray through the pointer and, when the object it hits has a Graphic,
 * instantiates TapSprite on that object.
 */
using System.Numerics;
using Rollaway.Engine;
using Rollaway.Engine.Content;
using Rollaway.Engine.Physics;
using Rollaway.Engine.UI;

namespace Rollaway.Game;

/// <summary>Leaves a tap sprite on the world-space UI object the player pressed.</summary>
public class TapController : Component
{
    /// <summary>The tap sprite's template (scene data).</summary>
    public ObjectTemplate? TapSprite;

    protected override void Update()
    {
        if (TapSprite == null || !Engine.Input.GetMouseButtonDown(0)) return;
        if (!EventSystem.TryGetWorldRay(Engine.Input.MousePosition, out var ray)) return;
        // The hit only chooses the object; the sprite's X and Y come from this point, 10 direction
        // lengths along the ray, and Z becomes 0 below. From (1, 2, -10) along (0, 0, 1) that
        // gives (1, 2, 0).
        var world = ray.Origin + ray.Direction * 10f;
        if (!PhysicsWorld.Of(Runtime).Raycast(ray.Origin, ray.Direction, out var hit, float.PositiveInfinity, Layers.AllMask, true)) return;
        var target = hit.SceneObject;
        if (target == null || target.GetComponent<Graphic>() == null) return;
        var sprite = TapSprite.Instantiate(target);
        sprite.Transform.Position = new Vector3(world.X, world.Y, 0);
        sprite.Transform.Rotation = Quaternion.Identity;
    }
}
