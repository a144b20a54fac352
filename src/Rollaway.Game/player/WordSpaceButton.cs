/*
 * Tests each press with a ray against the layers in layerMask, raises the hook when the hit object
 * has the expected name, and then turns this object to face the camera.
 */
using Rollaway.Engine;
using Rollaway.Engine.Physics;
using Rollaway.Engine.Rendering;
using Rollaway.Engine.UI;

namespace Rollaway.Game;

/// <summary>A 3D button in the world: pressing on its "3DButton" collider raises the hook.</summary>
public class WordSpaceButton : Component
{
    public Hook onADClicked = new();
    Transform? _camera;
    public int layerMask = Layers.AllMask;
    RaycastHit hit;

    protected override void Start() => _camera = Camera.Main?.Transform;

    protected override void Update()
    {
        if (Engine.Input.GetMouseButtonDown(0) && EventSystem.TryGetWorldRay(Engine.Input.MousePosition, out var ray))
        {
            // Matched by name alone, so renaming the collider's object stops the button from
            // responding.
            if (PhysicsWorld.Of(Runtime).Raycast(ray.Origin, ray.Direction, out hit, float.PositiveInfinity, layerMask, true)
                && hit.SceneObject?.Name == "3DButton")
                onADClicked.Invoke();
        }
        // Looked up again until a camera is found, since Start may have found none.
        _camera ??= Camera.Main?.Transform;
        if (_camera != null) Transform.LookAt(_camera.Position);
    }
}
