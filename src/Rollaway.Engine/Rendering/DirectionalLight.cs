using System.Numerics;

namespace Rollaway.Engine.Rendering;

/// <summary>A sun-like light shining along its object's forward axis.</summary>
public sealed class DirectionalLight : Component
{
    public Color Color { get; set; } = new(1f, 0.95f, 0.84f);
    public float Intensity { get; set; } = 1f;

    /// <summary>World direction the light travels in.</summary>
    public Vector3 Direction => Vector3.Normalize(Transform.Forward);

    protected internal override void OnEnable() => RenderWorld.Add(RenderWorld.Of(Runtime).LightList, this);
    protected internal override void OnDisable() => RenderWorld.Of(Runtime).LightList.Remove(this);
}

/// <summary>A soft round shadow on whatever lies under the object (the ball, dynamic props) so height reads.</summary>
public sealed class BlobShadow : Component
{
    /// <summary>Radius on the ground at contact, in world units.</summary>
    public float Radius { get; set; } = 0.6f;
    /// <summary>Darkness at contact (0..1).</summary>
    public float Strength { get; set; } = 0.55f;
    /// <summary>Height above the surface at which the shadow has faded out.</summary>
    public float FadeHeight { get; set; } = 12f;

    protected internal override void OnEnable() => RenderWorld.Add(RenderWorld.Of(Runtime).ShadowList, this);
    protected internal override void OnDisable() => RenderWorld.Of(Runtime).ShadowList.Remove(this);
}
