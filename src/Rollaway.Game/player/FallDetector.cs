using System.Numerics;
using Rollaway.Engine;
using Rollaway.Engine.Physics;

namespace Rollaway.Game;

/// <summary>The kill volume under the course: loose boxes and pins that fall in are removed.</summary>
public class FallDetector : Component
{
    public Vector3 Center;
    public Vector3 CollisionSize = new(200, 2, 600);
    public bool ShowGizmo;

    protected override void Awake()
    {
        // Keep the box volume in step with the authored centre and size.
        var box = SceneObject.GetComponent<BoxCollider>() ?? SceneObject.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = Center;
        box.Size = CollisionSize;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!Tags.TryGet(other.SceneObject, out var tag)) return;
        if (tag == Tag.BOX || tag == Tag.BOWLING_PIN) SceneObject.Destroy(other.SceneObject);
    }
}
