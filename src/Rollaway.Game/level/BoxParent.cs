using System.Numerics;
using Rollaway.Engine;
using Rollaway.Engine.Physics;

namespace Rollaway.Game;

/// <summary>A stack of boxes that hangs frozen until the ball enters its 10-unit cube, then falls free once.</summary>
public class BoxParent : Component
{
    public BoxCollider? m_BoxCollider;
    public List<Rigidbody> m_rigidbodies = new();
    bool _prepared, _released;

    public bool Released => _released;

    protected override void Start() => Prepare();

    void Prepare()
    {
        if (_prepared) return;
        _prepared = true;
        m_BoxCollider = GetComponent<BoxCollider>() ?? SceneObject.AddComponent<BoxCollider>();
        m_BoxCollider.IsTrigger = true;
        m_BoxCollider.Center = new Vector3(0, 5, 0);
        m_BoxCollider.Size = new Vector3(10, 10, 10);
        foreach (var child in SceneObject.Children)
        {
            var body = child.GetComponent<Rigidbody>();
            if (body == null) continue;
            m_rigidbodies.Add(body);
            body.UseGravity = false;
            body.CollisionDetection = CollisionDetectionMode.Discrete;
            body.IsKinematic = true;
            // The loose-box part is made with the stack, asleep, so the release in the middle of a run
            // only wakes it.
            var loose = body.GetComponent<AbaDaba>() ?? body.SceneObject.AddComponent<AbaDaba>();
            if (!_released) loose.Enabled = false;
        }
    }

    public void ActivateRigidbodies()
    {
        Prepare();
        if (_released) return;
        _released = true;
        foreach (var body in m_rigidbodies)
        {
            if (!body.IsAlive()) continue;
            body.UseGravity = true;
            body.IsKinematic = false;
            var loose = body.GetComponent<AbaDaba>() ?? body.SceneObject.AddComponent<AbaDaba>();
            loose.Enabled = true;
        }
        if (m_BoxCollider != null) m_BoxCollider.Enabled = false;
    }
}
