namespace Rollaway.Engine.Rendering;

/// <summary>
/// The rendering side of one runtime: the live cameras, renderers, lights, particle systems and
/// virtual cameras (registered by the components themselves, so the renderer never walks the tree),
/// plus the scene's render settings and the chosen quality set-up.
/// </summary>
public sealed class RenderWorld : IRuntimeSystem
{
    internal readonly List<Camera> CameraList = new();
    internal readonly List<MeshRenderer> RendererList = new();
    internal readonly List<DirectionalLight> LightList = new();
    internal readonly List<ParticleSystem> ParticleList = new();
    internal readonly List<VirtualCamera> VirtualCameraList = new();
    internal readonly List<BlobShadow> ShadowList = new();
    long _activationCounter;

    public RenderSettings Settings { get; set; } = new();
    /// <summary>The quality set-up in use; kept across scene loads.</summary>
    public RenderQuality Quality { get; set; } = RenderQuality.High;

    public IReadOnlyList<Camera> Cameras => CameraList;
    public IReadOnlyList<MeshRenderer> Renderers => RendererList;
    public IReadOnlyList<DirectionalLight> Lights => LightList;
    public IReadOnlyList<ParticleSystem> ParticleSystems => ParticleList;
    public IReadOnlyList<VirtualCamera> VirtualCameras => VirtualCameraList;
    public IReadOnlyList<BlobShadow> Shadows => ShadowList;

    /// <summary>The render world of a runtime, created on first use.</summary>
    public static RenderWorld Of(Runtime runtime) => runtime.GetOrAddSystem(static _ => new RenderWorld());

    /// <summary>The current runtime's render world, or null when no runtime runs.</summary>
    public static RenderWorld? Current => Runtime.Current is { } r ? Of(r) : null;

    internal long NextActivation() => ++_activationCounter;

    /// <summary>The camera the scene is seen through: the enabled camera with the highest depth (first one on ties).</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in CameraList) if (best == null || c.Depth > best.Depth) best = c;
            return best;
        }
    }

    /// <summary>The strongest enabled directional light (the sun), if any.</summary>
    public DirectionalLight? Sun
    {
        get
        {
            DirectionalLight? best = null;
            foreach (var l in LightList) if (best == null || l.Intensity > best.Intensity) best = l;
            return best;
        }
    }

    public void SceneUnloading() => Settings = new RenderSettings();

    internal static void Add<T>(List<T> list, T item) { if (!list.Contains(item)) list.Add(item); }
}
