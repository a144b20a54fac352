namespace Rollaway.Engine.Rendering;

/// <summary>
/// The rendering side of one runtime: the live cameras, renderers, lights, particle systems and
/// virtual cameras (registered by the components themselves, so the renderer never walks the tree),
/// plus the scene's render settings and the chosen quality set-up.
/// </summary>
public sealed class RenderWorld : IRuntimeSystem
{
    internal readonly Registry<Camera> CameraList = new();
    internal readonly Registry<MeshRenderer> RendererList = new();
    internal readonly Registry<DirectionalLight> LightList = new();
    internal readonly Registry<ParticleSystem> ParticleList = new();
    internal readonly Registry<VirtualCamera> VirtualCameraList = new();
    internal readonly Registry<BlobShadow> ShadowList = new();
    long _activationCounter;

    public RenderWorld() { StaticBatches = new StaticBatches(this); }

    /// <summary>Still opaque renderers baked into a few meshes per cell (off until a renderer switches it on).</summary>
    public StaticBatches StaticBatches { get; }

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

    internal static void Add<T>(Registry<T> list, T item) where T : class => list.Add(item);
}

/// <summary>
/// The live components of one kind, in registration order. Adding and removing are O(1) (a course registers
/// thousands of renderers and drops them all on unload); removal leaves a hole that the next read closes.
/// </summary>
internal sealed class Registry<T> : IReadOnlyList<T> where T : class
{
    readonly List<T?> _items = new();
    readonly Dictionary<T, int> _slots = new(new ComponentIdentity<T>());
    int _holes;

    public bool Add(T item)
    {
        if (!_slots.TryAdd(item, _items.Count)) return false;
        _items.Add(item);
        return true;
    }

    public bool Remove(T item)
    {
        if (!_slots.Remove(item, out var i)) return false;
        if (i == _items.Count - 1 && _holes == 0) _items.RemoveAt(i);
        else { _items[i] = null; _holes++; }
        return true;
    }

    public bool Contains(T item) => _slots.ContainsKey(item);

    void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int r = 0; r < _items.Count; r++)
        {
            if (_items[r] is not { } x) continue;
            if (w != r) { _items[w] = x; _slots[x] = w; }
            w++;
        }
        _items.RemoveRange(w, _items.Count - w);
        _holes = 0;
    }

    public int Count { get { Compact(); return _items.Count; } }
    public T this[int index] { get { Compact(); return _items[index]!; } }

    public Enumerator GetEnumerator() { Compact(); return new Enumerator(_items); }
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Skips items removed while the walk is under way.</summary>
    public struct Enumerator(List<T?> items) : IEnumerator<T>
    {
        int _i = -1;
        public T Current { get; private set; } = null!;
        object System.Collections.IEnumerator.Current => Current;
        public bool MoveNext()
        {
            while (++_i < items.Count)
                if (items[_i] is { } x) { Current = x; return true; }
            return false;
        }
        public void Reset() => _i = -1;
        public readonly void Dispose() { }
    }
}
