using Rollaway.Engine;
using Rollaway.Engine.Physics;

namespace Rollaway.Game;

/// <summary>A sphere that raises hooks when the ball enters or leaves it (sound zones use it).</summary>
public class PlayerDetector : Component
{
    public Hook OnPlayerEnter = new();
    public Hook OnPlayerExit = new();
    public SphereCollider? m_SphereCollider;
    public float Range = 10f;

    /// <summary>The authored range; setting it at run time changes only the stored value.</summary>
    public float DetectionRange { get => Range; set => Range = value; }

    protected override void Awake()
    {
        m_SphereCollider ??= SceneObject.GetComponent<SphereCollider>() ?? SceneObject.AddComponent<SphereCollider>();
        m_SphereCollider.IsTrigger = true;
        m_SphereCollider.Radius = Range;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (Tags.TryGet(other.SceneObject, out var tag) && tag == Tag.PLAYER) OnPlayerEnter.Invoke();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (Tags.TryGet(other.SceneObject, out var tag) && tag == Tag.PLAYER) OnPlayerExit.Invoke();
    }
}
