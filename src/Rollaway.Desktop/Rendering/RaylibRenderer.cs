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
    readonly Shader _shader;
    Raylib_cs.Material _material;
    readonly MeshCache _meshes = new();
    readonly Texture2D _particleTexture;
    readonly int _locPattern, _locSurface, _locGloss, _locLightDir, _locLightColor, _locAmbient, _locViewPos,
        _locFogColor, _locFogParams, _locShadows, _locShadowInfo, _locShadowCount;
    readonly Vector4[] _shadowPos = new Vector4[Shaders.MaxShadows];
    readonly Vector4[] _shadowInfo = new Vector4[Shaders.MaxShadows];
    readonly List<(float Depth, MeshRenderer Renderer)> _transparent = new();
    readonly List<(float Depth, MeshRenderer Renderer)> _opaque = new();
    readonly HashSet<MeshRenderer> _faded = new();

    /// <summary>Alpha of a mesh drawn see-through because it stands between the camera and the ball it follows.</summary>
    public float OccluderAlpha { get; set; } = 0.3f;
    static readonly Comparison<(float Depth, MeshRenderer Renderer)> NearFirstDraw = (a, b) => a.Depth.CompareTo(b.Depth);
    readonly List<(float Distance, Vector4 Pos, Vector4 Info)> _casters = new();
    static readonly Comparison<(float Depth, MeshRenderer Renderer)> FarFirst = (a, b) => b.Depth.CompareTo(a.Depth);
    static readonly Comparison<(float Distance, Vector4 Pos, Vector4 Info)> NearFirst = (a, b) => a.Distance.CompareTo(b.Distance);
    Vector4 _lastPattern = new(float.NaN), _lastSurface = new(float.NaN);
    float _lastGloss = float.NaN;
    bool _highDetail = true;

    /// <summary>Meshes drawn in the last frame (one draw call each) and particle batches.</summary>
    public int DrawCalls { get; private set; }
    /// <summary>Triangles submitted in the last frame (meshes and particle quads).</summary>
    public int Triangles { get; private set; }
    public int Culled { get; private set; }
    public int GpuMeshes => _meshes.Count;

    public RaylibRenderer()
    {
        _shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        if (!Raylib.IsShaderValid(_shader)) throw new InvalidOperationException("The scene shader failed to compile.");
        _locPattern = Loc("patternColor"); _locSurface = Loc("surface"); _locGloss = Loc("gloss");
        _locLightDir = Loc("lightDir"); _locLightColor = Loc("lightColor"); _locAmbient = Loc("ambient"); _locViewPos = Loc("viewPos");
        _locFogColor = Loc("fogColor"); _locFogParams = Loc("fogParams");
        _locShadows = Loc("shadows"); _locShadowInfo = Loc("shadowInfo"); _locShadowCount = Loc("shadowCount");
        // DrawMesh fills these standard uniforms itself.
        _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Loc("matModel");
        _shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Loc("matNormal");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;

        var img = Raylib.GenImageGradientRadial(64, 64, 0.1f, new RColor(255, 255, 255, 255), new RColor(255, 255, 255, 0));
        _particleTexture = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
    }

    int Loc(string name) => Raylib.GetShaderLocation(_shader, name);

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
        SetFrameUniforms(world, settings, quality, camPos);

        _highDetail = quality.HighDetail;
        _transparent.Clear(); _opaque.Clear(); _faded.Clear();
        // The followed ball is never hidden: what stands between it and the camera is drawn see-through.
        var follow = cam.GetComponent<CameraBrain>()?.ActiveVirtualCamera?.Follow;
        var focus = follow != null && !follow.SceneObject.IsDestroyed ? follow.Position : (Vector3?)null;
        var renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.Visible) continue;
            var mesh = r.Mesh;
            if (mesh == null) continue;
            var (centre, radius) = r.WorldBoundingSphere();
            if (!CameraMath.SphereVisible(view, cam.FieldOfView, aspect, cam.NearClip, cam.FarClip, centre, radius)) { Culled++; continue; }
            float depth = -Vector3.Transform(centre, view).Z;
            if (r.Material.IsTransparent) _transparent.Add((depth, r));
            else if (focus is { } f && Blocks(r, mesh, centre, radius, camPos, f, follow!.SceneObject)) { _faded.Add(r); _transparent.Add((depth, r)); }
            else _opaque.Add((depth - radius, r));
        }
        // Near first, so the depth test rejects hidden pixels before they are shaded.
        _opaque.Sort(NearFirstDraw);
        foreach (var (_, r) in _opaque) DrawRenderer(r, r.Mesh!);

        if (_transparent.Count > 0)
        {
            _transparent.Sort(FarFirst);
            Rlgl.DrawRenderBatchActive();
            Raylib.BeginBlendMode(BlendMode.Alpha);
            Rlgl.DisableDepthMask();
            foreach (var (_, r) in _transparent) DrawRenderer(r, r.Mesh!);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            Raylib.EndBlendMode();
        }

        DrawParticles(world, cam);
        End3D();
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

    void DrawRenderer(MeshRenderer r, Engine.Rendering.Mesh mesh)
    {
        var m = r.Material;
        var gpu = _meshes.Get(mesh);
        var albedo = m.Color;
        if (_faded.Contains(r)) albedo = albedo with { A = albedo.A * OccluderAlpha };
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(albedo);
        var pattern = new Vector4(m.PatternColor.R, m.PatternColor.G, m.PatternColor.B, m.PatternColor.A);
        var surface = new Vector4((int)m.Pattern, m.PatternScale, m.Lit ? 1 : 0, m.Emission);
        if (pattern != _lastPattern) { Raylib.SetShaderValue(_shader, _locPattern, pattern, ShaderUniformDataType.Vec4); _lastPattern = pattern; }
        if (surface != _lastSurface) { Raylib.SetShaderValue(_shader, _locSurface, surface, ShaderUniformDataType.Vec4); _lastSurface = surface; }
        // Low-detail set-ups skip the highlights.
        float gloss = _highDetail ? m.Gloss : 0f;
        if (gloss != _lastGloss) { Raylib.SetShaderValue(_shader, _locGloss, gloss, ShaderUniformDataType.Float); _lastGloss = gloss; }
        Raylib.DrawMesh(gpu, _material, Matrix4x4.Transpose(r.Transform.LocalToWorld));
        DrawCalls++;
        Triangles += mesh.TriangleCount;
    }

    /// <summary>Draws a mesh with the scene shader at a world matrix (for tools and the benchmark's bare loop).</summary>
    internal void DrawRaw(Engine.Rendering.Mesh mesh, EMaterial m, Matrix4x4 world)
    {
        var gpu = _meshes.Get(mesh);
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(m.Color);
        Raylib.DrawMesh(gpu, _material, Matrix4x4.Transpose(world));
    }

    internal Raylib_cs.Mesh GpuMesh(Engine.Rendering.Mesh mesh) => _meshes.Get(mesh);

    /// <summary>One plain DrawMesh with the scene shader (the benchmark's bare loop).</summary>
    internal void DrawBare(Raylib_cs.Mesh gpu, EColor color, Matrix4x4 raylibWorld)
    {
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(color);
        Raylib.DrawMesh(gpu, _material, raylibWorld);
    }
    internal Raylib_cs.Material SceneMaterial => _material;
    internal Shader SceneShader => _shader;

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

    internal void SetFrameUniforms(RenderWorld world, RenderSettings settings, RenderQuality quality, Vector3 camPos)
    {
        var sun = world.Sun;
        var dir = sun?.Direction ?? Vector3.Normalize(new Vector3(-0.3f, -1, 0.4f));
        var lc = sun == null ? new Vector3(0.9f) : new Vector3(sun.Color.R, sun.Color.G, sun.Color.B) * sun.Intensity;
        Raylib.SetShaderValue(_shader, _locLightDir, dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locLightColor, lc, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locAmbient, new Vector3(settings.AmbientColor.R, settings.AmbientColor.G, settings.AmbientColor.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locViewPos, camPos, ShaderUniformDataType.Vec3);
        var fc = settings.FogColor;
        Raylib.SetShaderValue(_shader, _locFogColor, new Vector4(fc.R, fc.G, fc.B, 1), ShaderUniformDataType.Vec4);
        float mode = settings.EffectiveFog(quality) ? (int)settings.FogMode : -1;
        Raylib.SetShaderValue(_shader, _locFogParams, new Vector4(mode, settings.FogDensity, settings.FogStart, settings.FogEnd), ShaderUniformDataType.Vec4);

        _casters.Clear();
        if (quality.Shadows)
        {
            var shadows = world.Shadows;
            for (int i = 0; i < shadows.Count; i++)
            {
                var s = shadows[i];
                var p = s.Transform.Position;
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
                _casters.Add((Vector3.DistanceSquared(c, camPos), new Vector4(c, rad), new Vector4(0.5f, 12f, 0, 0)));
            }
            if (_casters.Count > Shaders.MaxShadows) _casters.Sort(NearFirst);
        }
        int n = Math.Min(_casters.Count, Shaders.MaxShadows);
        for (int i = 0; i < n; i++) { _shadowPos[i] = _casters[i].Pos; _shadowInfo[i] = _casters[i].Info; }
        Raylib.SetShaderValue(_shader, _locShadowCount, n, ShaderUniformDataType.Int);
        if (n > 0)
        {
            Raylib.SetShaderValueV(_shader, _locShadows, _shadowPos, ShaderUniformDataType.Vec4, n);
            Raylib.SetShaderValueV(_shader, _locShadowInfo, _shadowInfo, ShaderUniformDataType.Vec4, n);
        }
        _lastPattern = new(float.NaN); _lastSurface = new(float.NaN); _lastGloss = float.NaN;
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
        Raylib.UnloadShader(_shader);
    }
}
