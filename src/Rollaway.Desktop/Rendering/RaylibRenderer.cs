using System.Numerics;
using Raylib_cs;
using Rollaway.Engine;
using Rollaway.Engine.Physics;
using Rollaway.Engine.Rendering;
using EColor = Rollaway.Engine.Color;
using EMaterial = Rollaway.Engine.Rendering.Material;
using RColor = Raylib_cs.Color;

namespace Rollaway.Desktop.Rendering;

/// <summary>
/// Draws a runtime's render world with Raylib: sky gradient, opaque meshes, transparent meshes back
/// to front, then particle billboards, all from the main camera with one lit shader.
/// Create it after the window opened; call <see cref="DrawScene"/> between BeginDrawing and EndDrawing.
/// </summary>
public sealed unsafe class RaylibRenderer : IDisposable
{
    readonly LitProgram _lit, _instanced;
    readonly MeshCache _meshes = new();
    readonly Texture2D _particleTexture;
    readonly Vector4[] _shadowPos = new Vector4[Shaders.MaxShadows];
    readonly Vector4[] _shadowInfo = new Vector4[Shaders.MaxShadows];
    readonly List<(float Depth, MeshRenderer Renderer, Engine.Rendering.Mesh Mesh, bool Faded)> _transparent = new();
    readonly record struct Item(float Depth, MeshRenderer? Renderer, StaticBatch? Batch, Engine.Rendering.Mesh? Mesh, int Group = -1);
    readonly List<Item> _opaque = new();
    // Opaque renderers sharing a mesh and a look (the coins, the pins) are drawn as one instanced draw.
    readonly record struct GroupKey(int Mesh, int MeshVersion, EColor Color, TexturePattern Pattern, EColor PatternColor, float PatternScale, bool Lit, float Emission, float Gloss);
    struct Group { public int Start, Count, Filled; public bool Drawn; public Engine.Rendering.Mesh Mesh; }
    readonly Dictionary<GroupKey, int> _groupIndex = new();
    // The groups and their members (group after group in one array), sized with the scene like the lists above.
    Group[] _groups = [];
    MeshRenderer[] _members = [];
    Matrix4x4[] _instanceMatrices = [];
    int _groupsUsed, _reserved = -1;

    /// <summary>Draws repeated meshes in one instanced call (on unless a tool turns it off to compare).</summary>
    public bool Instancing { get; set; } = true;

    /// <summary>Alpha of a mesh drawn see-through because it stands between the camera and the ball it follows.</summary>
    public float OccluderAlpha { get; set; } = 0.3f;
    static readonly Comparison<Item> NearFirstDraw = (a, b) => a.Depth.CompareTo(b.Depth);
    readonly List<(float Distance, Vector4 Pos, Vector4 Info)> _casters = new();
    static readonly Comparison<(float Depth, MeshRenderer Renderer, Engine.Rendering.Mesh Mesh, bool Faded)> FarFirst = (a, b) => b.Depth.CompareTo(a.Depth);
    static readonly Comparison<(float Distance, Vector4 Pos, Vector4 Info)> NearFirst = (a, b) => a.Distance.CompareTo(b.Distance);
    bool _highDetail = true;

    /// <summary>Meshes drawn in the last frame (one draw call each) and particle batches.</summary>
    public int DrawCalls { get; private set; }
    /// <summary>Triangles submitted in the last frame (meshes and particle quads).</summary>
    public int Triangles { get; private set; }
    public int Culled { get; private set; }
    public int GpuMeshes => _meshes.Count;
    /// <summary>Meshes sent to the GPU so far (first uploads and refreshes).</summary>
    public int MeshUploads => _meshes.Uploads;

    public RaylibRenderer()
    {
        _lit = new LitProgram(Shaders.LitVertex, Shaders.LitFragment, instanced: false);
        _instanced = new LitProgram(Shaders.LitInstancedVertex, Shaders.LitFragment, instanced: true);

        var img = Raylib.GenImageGradientRadial(64, 64, 0.1f, new RColor(255, 255, 255, 255), new RColor(255, 255, 255, 0));
        _particleTexture = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
    }

    public static RColor ToRaylib(EColor c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));
    static byte Byte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    /// <summary>Offset added to the camera this frame (the haptics screen shake).</summary>
    public System.Numerics.Vector3 CameraJitter { get; set; }

    readonly SceneScaler _scaler = new();

    /// <summary>Pixels the 3D scene is drawn with at most on big windows (stretched over the window); 0 for full size.</summary>
    public int MaxScenePixels { get => _scaler.MaxScenePixels; set => _scaler.MaxScenePixels = value; }

    /// <summary>Draws the scene of <paramref name="runtime"/> into the current frame.</summary>
    public void DrawScene(Runtime runtime, int width, int height)
    {
        if (!_scaler.Begin(width, height, out int w, out int h)) { DrawSceneAt(runtime, width, height); return; }
        DrawSceneAt(runtime, w, h);
        _scaler.End(width, height);
    }

    void DrawSceneAt(Runtime runtime, int width, int height)
    {
        var world = RenderWorld.Of(runtime);
        var settings = world.Settings;
        var quality = world.Quality;
        var cam = world.MainCamera;
        DrawCalls = 0; Culled = 0; Triangles = 0;
        _meshes.BeginFrame();

        if (cam == null || cam.ClearWithSky)
        {
            Raylib.ClearBackground(ToRaylib(settings.SkyBottom));
            Raylib.DrawRectangleGradientV(0, 0, width, height, ToRaylib(settings.SkyTop), ToRaylib(settings.SkyBottom));
        }
        else Raylib.ClearBackground(ToRaylib(cam.ClearColor));
        if (cam == null) return;

        float aspect = width / (float)Math.Max(1, height);
        var camPos = cam.Transform.Position + CameraJitter;
        var view = CameraJitter == System.Numerics.Vector3.Zero ? cam.ViewMatrix : CameraMath.View(camPos, cam.Transform.Rotation);
        var proj = cam.ProjectionMatrix(aspect);
        Begin3D(view, proj);
        Reserve(world);
        SetFrameUniforms(world, settings, quality, camPos, cam, view, aspect);

        _highDetail = quality.HighDetail;
        _transparent.Clear(); _opaque.Clear();
        // The followed ball is never hidden: what stands between it and the camera is drawn see-through.
        var follow = cam.GetComponent<CameraBrain>()?.ActiveVirtualCamera?.Follow;
        var focus = follow != null && !follow.SceneObject.IsDestroyed ? follow.Position : (Vector3?)null;
        var batches = world.StaticBatches;
        batches.Enabled = StaticBatching;
        batches.Refresh();
        _pixelsPerUnit = height * 0.5f / MathF.Tan(cam.FieldOfView * MathX.Deg2Rad * 0.5f);
        _view = view; _aspect = aspect; _cam = cam; _camPos = camPos; _focus = focus; _follow = follow?.SceneObject;
        var renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.IsBatched) continue;
            Consider(r);
        }
        var baked = batches.Batches;
        for (int i = 0; i < baked.Count; i++)
        {
            var b = baked[i];
            if (!CameraMath.SphereVisible(view, cam.FieldOfView, aspect, cam.NearClip, cam.FarClip, b.Centre, b.Radius)) { Culled++; continue; }
            // A batch in the way of the ball is drawn piece by piece, so only the piece in the way fades.
            if (focus is { } f && BatchBlocks(b, camPos, f))
            {
                var members = b.Members;
                for (int k = 0; k < members.Count; k++) Consider(members[k]);
                continue;
            }
            float depth = -Vector3.Transform(b.Centre, view).Z;
            _opaque.Add(new Item(depth - b.Radius, null, b, null));
        }
        if (Instancing) GroupInstances();
        // Near first, so the depth test rejects hidden pixels before they are shaded.
        _opaque.Sort(NearFirstDraw);
        foreach (var item in _opaque)
        {
            if (item.Batch is { } b) DrawBatch(b);
            else if (item.Group >= 0) DrawGroup(ref _groups[item.Group]);
            else DrawRenderer(item.Renderer!, item.Mesh!, faded: false);
        }
        // Nothing of this frame's groups is kept: an unloaded course must not stay reachable from them.
        if (_groupsUsed > 0) Array.Clear(_members, 0, _groups[_groupsUsed - 1].Start + _groups[_groupsUsed - 1].Count);
        Array.Clear(_groups, 0, _groupsUsed);
        _groupsUsed = 0;

        if (_transparent.Count > 0 || !_seeThroughRun)
        {
            _seeThroughRun = true;
            _transparent.Sort(FarFirst);
            Rlgl.DrawRenderBatchActive();
            Raylib.BeginBlendMode(BlendMode.Alpha);
            Rlgl.DisableDepthMask();
            foreach (var (_, r, mesh, faded) in _transparent) DrawRenderer(r, mesh, faded);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            Raylib.EndBlendMode();
        }

        DrawParticles(world, cam);
        End3D();
        _meshes.Prepare(world, PrepareChecks, PrepareVertices);
    }

    // The see-through pass runs once on the first frame even with nothing to draw: a native call's first run
    // from a method allocates, and the first piece drawn see-through comes in the middle of play.
    bool _seeThroughRun;

    /// <summary>Renderers looked at, and vertices uploaded at most, per frame for meshes not drawn yet (<see cref="MeshCache.Prepare"/>).</summary>
    const int PrepareChecks = 128, PrepareVertices = 20000;

    // Every list a frame fills holds the whole scene before play needs it: growing one while the scene
    // comes into view would allocate in the middle of play. Grows with headroom when the scene grows.
    void Reserve(RenderWorld world)
    {
        int renderers = world.Renderers.Count;
        int n = renderers + world.StaticBatches.Batches.Count + world.Shadows.Count;
        if (n <= _reserved) return;
        n += n / 4 + 64;
        _reserved = n;
        _opaque.EnsureCapacity(n);
        _transparent.EnsureCapacity(n);
        _casters.EnsureCapacity(n);
        _groupIndex.EnsureCapacity(n);
        Array.Resize(ref _groups, n);
        Array.Resize(ref _members, n);
        Array.Resize(ref _instanceMatrices, n);
    }

    Matrix4x4 _view; float _aspect; Camera _cam = null!; Vector3 _camPos; Vector3? _focus; SceneObject? _follow;

    /// <summary>Static batching of still scenery (on unless a tool turns it off to compare).</summary>
    public bool StaticBatching { get; set; } = true;

    void Consider(MeshRenderer r)
    {
        if (!r.Visible) return;
        var mesh = r.Mesh;
        if (mesh == null) return;
        var cam = _cam;
        var (centre, radius) = r.WorldBoundingSphere();
        if (!CameraMath.SphereVisible(_view, cam.FieldOfView, _aspect, cam.NearClip, cam.FarClip, centre, radius)) { Culled++; return; }
        float depth = -Vector3.Transform(centre, _view).Z;
        var drawn = LevelOfDetail(mesh, radius, depth);
        if (r.Material.IsTransparent) _transparent.Add((depth, r, drawn, false));
        else if (_focus is { } f && Blocks(r, mesh, centre, radius, _camPos, f, _follow!)) _transparent.Add((depth, r, drawn, true));
        else _opaque.Add(new Item(depth - radius, r, null, drawn));
    }

    float _pixelsPerUnit;

    /// <summary>Pixel radius under which a mesh's coarser stand-in is drawn (again under half of it for the next one); 0 turns it off.</summary>
    public float LodPixels { get; set; } = 20f;

    // Small on screen, half the segments trace the same outline to within a fraction of a pixel.
    Engine.Rendering.Mesh LevelOfDetail(Engine.Rendering.Mesh mesh, float radius, float depth)
    {
        if (mesh.Lod == null || LodPixels <= 0 || depth <= 0) return mesh;
        float pixels = radius / depth * _pixelsPerUnit;
        for (float limit = LodPixels; pixels < limit && mesh.Lod != null; limit *= 0.4f) mesh = mesh.Lod;
        return mesh;
    }

    // Does a batch's geometry cut the line from the camera to the ball (its mesh is in world space)?
    static bool BatchBlocks(StaticBatch b, Vector3 from, Vector3 to)
    {
        var d = to - from;
        float len = d.Length();
        if (len < 1.2f) return false;
        var end = from + d * ((len - 0.9f) / len);
        var seg = end - from;
        float t = Math.Clamp(Vector3.Dot(b.Centre - from, seg) / seg.LengthSquared(), 0f, 1f);
        if (Vector3.DistanceSquared(from + seg * t, b.Centre) > b.Radius * b.Radius) return false;
        var mesh = b.Mesh;
        var (min, max) = mesh.Bounds;
        if (!SegmentHitsBox(from, end, min, max)) return false;
        var v = mesh.Vertices; var idx = mesh.Indices;
        for (int i = 0; i + 2 < idx.Length; i += 3)
            if (SegmentHitsTriangle(from, seg, v[idx[i]], v[idx[i + 1]], v[idx[i + 2]])) return true;
        return false;
    }

    void DrawBatch(StaticBatch b)
    {
        var m = b.Material;
        var gpu = _meshes.Get(b.Mesh);
        _lit.Material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(m.Color);
        _lit.SetSurface(m, _highDetail);
        Raylib.DrawMesh(gpu, _lit.Material, Matrix4x4.Identity);
        DrawCalls++;
        Triangles += b.Mesh.TriangleCount;
    }

    // Gives the opaque renderers that share a mesh and a look a group; groups of one stay plain draws.
    // Members are laid out group after group in one array (counted, then placed), in the order they were found.
    void GroupInstances()
    {
        _groupIndex.Clear();
        _groupsUsed = 0;
        for (int i = 0; i < _opaque.Count; i++)
        {
            var r = _opaque[i].Renderer;
            if (r == null) continue;
            var mesh = _opaque[i].Mesh!; var m = r.Material;
            var key = new GroupKey(mesh.Id, mesh.Version, m.Color, m.Pattern, m.PatternColor, m.PatternScale, m.Lit, m.Emission, m.Gloss);
            if (!_groupIndex.TryGetValue(key, out int g))
            {
                g = _groupsUsed++;
                _groupIndex[key] = g;
                _groups[g] = new Group { Mesh = mesh };
            }
            _groups[g].Count++;
            _opaque[i] = _opaque[i] with { Group = g };
        }
        for (int g = 0, start = 0; g < _groupsUsed; start += _groups[g].Count, g++) _groups[g].Start = _groups[g].Filled = start;
        for (int i = 0; i < _opaque.Count; i++)
        {
            int g = _opaque[i].Group;
            if (g < 0) continue;
            if (_groups[g].Count < 2) { _opaque[i] = _opaque[i] with { Group = -1 }; continue; }
            _members[_groups[g].Filled++] = _opaque[i].Renderer!;
        }
    }

    void DrawGroup(ref Group g)
    {
        if (g.Drawn) return;
        g.Drawn = true;
        var members = _members.AsSpan(g.Start, g.Count);
        var first = members[0];
        var mesh = g.Mesh;
        var gpu = _meshes.Get(mesh);
        for (int i = 0; i < members.Length; i++) _instanceMatrices[i] = Matrix4x4.Transpose(members[i].Transform.LocalToWorld);
        _instanced.Material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(first.Material.Color);
        _instanced.SetSurface(first.Material, _highDetail);
        Raylib.DrawMeshInstanced(gpu, _instanced.Material, _instanceMatrices, members.Length);
        DrawCalls++;
        Triangles += mesh.TriangleCount * members.Length;
    }

    // Does the mesh cut the line from the camera to the ball (short of the ball itself, so the floor under it does not)?
    static bool Blocks(MeshRenderer r, Engine.Rendering.Mesh mesh, Vector3 centre, float radius, Vector3 from, Vector3 to, SceneObject target)
    {
        var d = to - from;
        float len = d.Length();
        if (len < 1.2f) return false;
        var end = from + d * ((len - 0.9f) / len);
        // Cheap rejection by the bounding sphere first.
        var seg = end - from;
        float t = Math.Clamp(Vector3.Dot(centre - from, seg) / seg.LengthSquared(), 0f, 1f);
        if (Vector3.DistanceSquared(from + seg * t, centre) > radius * radius) return false;
        for (var o = r.SceneObject; o != null; o = o.Parent) if (o == target) return false;
        if (mesh.TriangleCount > 50000 || !Matrix4x4.Invert(r.Transform.LocalToWorld, out var inv)) return false;
        var a = Vector3.Transform(from, inv);
        var b = Vector3.Transform(end, inv);
        var (min, max) = mesh.Bounds;
        if (!SegmentHitsBox(a, b, min, max)) return false;
        var v = mesh.Vertices; var idx = mesh.Indices;
        var dir = b - a;
        for (int i = 0; i + 2 < idx.Length; i += 3)
            if (SegmentHitsTriangle(a, dir, v[idx[i]], v[idx[i + 1]], v[idx[i + 2]])) return true;
        return false;
    }

    static bool SegmentHitsBox(Vector3 a, Vector3 b, Vector3 min, Vector3 max)
    {
        float t0 = 0, t1 = 1;
        var d = b - a;
        for (int k = 0; k < 3; k++)
        {
            float o = k == 0 ? a.X : k == 1 ? a.Y : a.Z, dd = k == 0 ? d.X : k == 1 ? d.Y : d.Z;
            float lo = k == 0 ? min.X : k == 1 ? min.Y : min.Z, hi = k == 0 ? max.X : k == 1 ? max.Y : max.Z;
            if (MathF.Abs(dd) < 1e-8f) { if (o < lo || o > hi) return false; continue; }
            float u = (lo - o) / dd, w = (hi - o) / dd;
            if (u > w) (u, w) = (w, u);
            t0 = MathF.Max(t0, u); t1 = MathF.Min(t1, w);
            if (t0 > t1) return false;
        }
        return true;
    }

    // Möller-Trumbore on the segment a + dir * t, t in 0..1, either side of the triangle.
    static bool SegmentHitsTriangle(Vector3 a, Vector3 dir, Vector3 p0, Vector3 p1, Vector3 p2)
    {
        var e1 = p1 - p0; var e2 = p2 - p0;
        var h = Vector3.Cross(dir, e2);
        float det = Vector3.Dot(e1, h);
        if (MathF.Abs(det) < 1e-9f) return false;
        float f = 1f / det;
        var s = a - p0;
        float u = f * Vector3.Dot(s, h);
        if (u < 0 || u > 1) return false;
        var q = Vector3.Cross(s, e1);
        float v = f * Vector3.Dot(dir, q);
        if (v < 0 || u + v > 1) return false;
        float t = f * Vector3.Dot(e2, q);
        return t > 0 && t < 1;
    }

    void DrawRenderer(MeshRenderer r, Engine.Rendering.Mesh mesh, bool faded)
    {
        var m = r.Material;
        var gpu = _meshes.Get(mesh);
        var albedo = m.Color;
        if (faded) albedo = albedo with { A = albedo.A * OccluderAlpha };
        _lit.Material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(albedo);
        _lit.SetSurface(m, _highDetail);
        Raylib.DrawMesh(gpu, _lit.Material, Matrix4x4.Transpose(r.Transform.LocalToWorld));
        DrawCalls++;
        Triangles += mesh.TriangleCount;
    }

    /// <summary>Draws a mesh with the scene shader at a world matrix (for tools and the benchmark's bare loop).</summary>
    internal void DrawRaw(Engine.Rendering.Mesh mesh, EMaterial m, Matrix4x4 world)
    {
        var gpu = _meshes.Get(mesh);
        _lit.Material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(m.Color);
        Raylib.DrawMesh(gpu, _lit.Material, Matrix4x4.Transpose(world));
    }

    internal Raylib_cs.Mesh GpuMesh(Engine.Rendering.Mesh mesh) => _meshes.Get(mesh);

    /// <summary>One plain DrawMesh with the scene shader (the benchmark's bare loop).</summary>
    internal void DrawBare(Raylib_cs.Mesh gpu, EColor color, Matrix4x4 raylibWorld)
    {
        _lit.Material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(color);
        Raylib.DrawMesh(gpu, _lit.Material, raylibWorld);
    }
    internal Raylib_cs.Material SceneMaterial => _lit.Material;
    internal Shader SceneShader => _lit.Shader;

    internal static void Begin3D(Matrix4x4 view, Matrix4x4 proj)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
    }

    internal static void End3D()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    Camera? _cullCam; Matrix4x4 _cullView; float _cullAspect;

    internal void SetFrameUniforms(RenderWorld world, RenderSettings settings, RenderQuality quality, Vector3 camPos, Camera? cullBy = null, Matrix4x4 view = default, float aspect = 1)
    {
        _cullCam = cullBy; _cullView = view; _cullAspect = aspect;
        var sun = world.Sun;
        var dir = sun?.Direction ?? Vector3.Normalize(new Vector3(-0.3f, -1, 0.4f));
        var lc = sun == null ? new Vector3(0.9f) : new Vector3(sun.Color.R, sun.Color.G, sun.Color.B) * sun.Intensity;
        var ambient = new Vector3(settings.AmbientColor.R, settings.AmbientColor.G, settings.AmbientColor.B);
        var fc = settings.FogColor;
        var fogColor = new Vector4(fc.R, fc.G, fc.B, 1);
        float mode = settings.EffectiveFog(quality) ? (int)settings.FogMode : -1;
        var fog = new Vector4(mode, settings.FogDensity, settings.FogStart, settings.FogEnd);

        _casters.Clear();
        if (quality.Shadows)
        {
            var shadows = world.Shadows;
            for (int i = 0; i < shadows.Count; i++)
            {
                var s = shadows[i];
                var p = s.Transform.Position;
                if (!ShadowInView(p, s.Radius, MathF.Max(s.FadeHeight, 0.01f))) continue;
                _casters.Add((Vector3.DistanceSquared(p, camPos), new Vector4(p, s.Radius), new Vector4(s.Strength, MathF.Max(s.FadeHeight, 0.01f), 0, 0)));
            }
            var renderers = world.Renderers;
            for (int i = 0; i < renderers.Count; i++)
            {
                var r = renderers[i];
                // Dynamic bodies get a shadow of their own size unless they, or the body they are drawn for (the
                // ball's picture is a child of the ball), carry a tuned one: one shadow per ball, not two.
                if (!(r.CastShadow || r.GetComponent<Rigidbody>() is { IsKinematic: false }) || r.GetComponentInParent<BlobShadow>() != null) continue;
                var (c, rad) = r.WorldBoundingSphere();
                if (!ShadowInView(c, rad, 12f)) continue;
                _casters.Add((Vector3.DistanceSquared(c, camPos), new Vector4(c, rad), new Vector4(0.5f, 12f, 0, 0)));
            }
            if (_casters.Count > Shaders.MaxShadows) _casters.Sort(NearFirst);
        }
        int n = Math.Min(_casters.Count, Shaders.MaxShadows);
        for (int i = 0; i < n; i++) { _shadowPos[i] = _casters[i].Pos; _shadowInfo[i] = _casters[i].Info; }
        _lit.SetFrame(dir, lc, ambient, camPos, fogColor, fog, _shadowPos, _shadowInfo, n);
        _instanced.SetFrame(dir, lc, ambient, camPos, fogColor, fog, _shadowPos, _shadowInfo, n);
    }

    // Can the blob under a caster reach anything on screen? The shader darkens at most the fade height below
    // it, spread a little with the drop; blobs wholly out of view only cost time per pixel.
    bool ShadowInView(Vector3 p, float radius, float fade)
    {
        if (_cullCam is not { } cam) return true;
        float spread = radius * (1f + 0.15f * fade);
        var centre = p - new Vector3(0, fade * 0.5f, 0);
        float reach = MathF.Sqrt(spread * spread + fade * fade * 0.25f);
        return CameraMath.SphereVisible(_cullView, cam.FieldOfView, _cullAspect, cam.NearClip, cam.FarClip, centre, reach);
    }

    void DrawParticles(RenderWorld world, Camera cam)
    {
        var right = cam.Transform.Right; var up = cam.Transform.Up;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        var systems = world.ParticleSystems;
        for (int k = 0; k < systems.Count; k++)
        {
            var ps = systems[k];
            var live = ps.Particles;
            if (live.Length == 0) continue;
            Raylib.BeginBlendMode(ps.Additive ? BlendMode.Additive : BlendMode.Alpha);
            Rlgl.SetTexture(_particleTexture.Id);
            Rlgl.Begin(DrawMode.Quads);
            for (int i = 0; i < live.Length; i++)
            {
                var (c, size) = ps.Appearance(live[i]);
                var p = live[i].Position;
                var rx = right * (size * 0.5f); var uy = up * (size * 0.5f);
                Rlgl.Color4ub(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));
                Vertex(p - rx + uy, 0, 0);
                Vertex(p - rx - uy, 0, 1);
                Vertex(p + rx - uy, 1, 1);
                Vertex(p + rx + uy, 1, 0);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            Triangles += live.Length * 2;
            Rlgl.DrawRenderBatchActive();
            Raylib.EndBlendMode();
            DrawCalls++;
        }
        Rlgl.EnableDepthMask();

        static void Vertex(Vector3 p, float u, float v) { Rlgl.TexCoord2f(u, v); Rlgl.Vertex3f(p.X, p.Y, p.Z); }
    }

    public void Dispose()
    {
        _scaler.Dispose();
        _meshes.Dispose();
        Raylib.UnloadTexture(_particleTexture);
        _lit.Dispose();
        _instanced.Dispose();
    }
}
