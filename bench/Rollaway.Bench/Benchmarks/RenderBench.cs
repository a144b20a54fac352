/*
 * Drives a game window through a fixed showcase scene and reports how long frames take. Run first
 * holds the scene still and times the project's renderer against DrawBareFrame, which draws the
 * same meshes without the scene traversal, then resizes the window twice and times whole window
 * steps. Both parts work on one host and one window, so their order matters: the frozen comparison
 * relies on no step happening between its rounds. The medians are collected in a list and handed
 * out after the window is closed.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Rollaway.Desktop.Hosting;
using Rollaway.Desktop.Rendering;
using Rollaway.Desktop.Window;
using Rollaway.Engine;
using Rollaway.Engine.Rendering;
using Rollaway.Game.Samples;

namespace Rollaway.Bench.Benchmarks;

/// <summary>
/// The showcase scene in the real window (software GL under Xvfb here): whole-frame rate at 540x960
/// and 1080x1920 (tick, scene, UI), and our renderer's frame time against a bare Raylib loop that draws
/// the same meshes with the same shader. Needs a display; skipped with a message without one.
/// </summary>
public sealed class RenderBench : IBenchmark
{
    public string Name => "render.showcase";
    /// <summary>
    /// Rounds is odd so that Rounds / 2 is the true middle of a sorted list: with 3 rounds, index 1
    /// of 0 to 2.
    /// </summary>
    const int Warmup = 60, Frames = 300, Rounds = 3;

    public IEnumerable<BenchResult> Run()
    {
        // The skip needs both variables to be unset or empty; either an X11 or a Wayland display
        // is enough to go on.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("render.showcase skipped: no display (run under xvfb-run -a -s \"-screen 0 1080x1920x24\").");
            yield break;
        }
        // Results are stored rather than yielded on the spot, so the window does not stay open
        // while the caller handles a result.
        var results = new List<BenchResult>();
        var data = Path.Combine(Path.GetTempPath(), "rollaway-bench-" + Environment.ProcessId);
        using (var host = GameHost.Create(new HostOptions { DataDirectory = data, Scene = ShowcaseScene.Name, DeviceMemoryMB = 8000, ConsoleLog = false }))
        using (var window = new GameWindow(host))
        {
            // Vsync must be off, or the buffer swap would wait for the display and the timings
            // would show its refresh rate.
            if (!window.Open(540, 960, vsync: false, audio: false)) { Console.Error.WriteLine("render.showcase skipped: the window did not open."); yield break; }
            if (!host.LoadStartScene()) throw new InvalidOperationException("Showcase did not load.");
            // With a fixed frame time, a step advances the game by the same amount however slow
            // the machine is, so runs play the same frames.
            window.FixedFrameTime = GameHost.HeadlessFrameTime;
            window.TrackFocus = false;

            // Renderer against a bare loop, on a frozen frame at 540x960.
            for (int i = 0; i < 10; i++) window.Step();
            // From here to the resize loop nothing calls Step, so both contenders draw the same
            // unmoving scene.
            var runtime = host.Runtime;
            var renderer = window.Renderer;
            var world = RenderWorld.Of(runtime);
            var cam = world.MainCamera!;
            // ToArray does the filtering, mesh lookup and matrix work once, outside the timed
            // loop, which leaves the bare loop with plain drawing. The matrices are a snapshot and
            // hold only while the scene is frozen. The transpose swaps rows and columns between
            // the engine's layout and the one passed to the draw call.
            var draws = world.Renderers.Where(r => r.Visible && r.Mesh != null).Select(r => (Mesh: renderer.GpuMesh(r.Mesh!), r.Material.Color, World: Matrix4x4.Transpose(r.Transform.LocalToWorld))).ToArray();

            // Average milliseconds per frame over 300 frames, including the buffer swap, which the
            // bare loop pays as well.
            double Ours()
            {
                var sw = Stopwatch.StartNew();
                for (int i = 0; i < Frames; i++)
                {
                    Raylib.BeginDrawing();
                    renderer.DrawScene(runtime, 540, 960);
                    Raylib.EndDrawing();
                }
                return sw.Elapsed.TotalMilliseconds / Frames;
            }
            double Bare()
            {
                // The camera matrices are computed before the clock starts, so their cost is left
                // out of the bare figure.
                var view = cam.ViewMatrix; var proj = cam.ProjectionMatrix(540f / 960f);
                var sw = Stopwatch.StartNew();
                for (int i = 0; i < Frames; i++)
                {
                    DrawBareFrame(renderer, world, cam, view, proj, draws);
                }
                return sw.Elapsed.TotalMilliseconds / Frames;
            }
            // One discarded pass of each lets JIT compilation and first-use costs settle before
            // the rounds that count.
            Ours(); Bare();
            var ours = new List<double>(); var bare = new List<double>();
            // The two loops alternate within a round, so a slow change in machine speed touches
            // both about equally.
            for (int r = 0; r < Rounds; r++) { ours.Add(Ours()); bare.Add(Bare()); }
            ours.Sort(); bare.Sort();
            double o = ours[Rounds / 2], b = bare[Rounds / 2];
            results.Add(new BenchResult("render.showcase.frame_ms.ours", o, "ms", new Dictionary<string, object> { ["size"] = "540x960", ["draw_calls"] = renderer.DrawCalls }));
            results.Add(new BenchResult("render.showcase.frame_ms.bare", b, "ms", new Dictionary<string, object> { ["size"] = "540x960", ["meshes"] = draws.Length }));
            // Above 1 means our renderer is slower: 5 ms against 4 ms gives 1.25, just within the
            // goal. The goal is only recorded with the result; nothing here fails when it is
            // missed.
            results.Add(new BenchResult("render.showcase.ratio", o / b, "ratio", new Dictionary<string, object> { ["goal"] = "<= 1.25" }));

            foreach (var (w, h) in new[] { (540, 960), (1080, 1920) })
            {
                Raylib.SetWindowSize(w, h);
                // These steps are not timed; they absorb the cost of the resize.
                for (int i = 0; i < Warmup; i++) window.Step();
                var fps = new List<double>();
                for (int r = 0; r < Rounds; r++)
                {
                    var sw = Stopwatch.StartNew();
                    for (int i = 0; i < Frames; i++) window.Step();
                    // Frames per second for one round: 300 steps in 2.5 s give 120.
                    fps.Add(Frames / sw.Elapsed.TotalSeconds);
                }
                fps.Sort();
                // The draw and culling counts are those left in the renderer after the last step,
                // not sums over the rounds.
                results.Add(new BenchResult($"render.showcase.fps.{w}x{h}", fps[Rounds / 2], "fps",
                    new Dictionary<string, object> { ["draw_calls"] = window.Renderer.DrawCalls, ["culled"] = window.Renderer.Culled, ["goal"] = w == 540 ? ">= 60" : "" }));
            }

        }
        // Deleting comes after the using block, once host and window have let go of their files; a
        // failure here must not lose the results.
        try { Directory.Delete(data, true); } catch { }
        foreach (var r in results) yield return r;
    }

    /// <summary>One frame of the bare loop: the given meshes drawn with the scene shader, cleared and swapped.</summary>
    internal static void DrawBareFrame(RaylibRenderer renderer, RenderWorld world, Camera cam, Matrix4x4 view, Matrix4x4 proj,
        IEnumerable<(Raylib_cs.Mesh Mesh, Rollaway.Engine.Color Color, Matrix4x4 World)> draws)
    {
        // The matrices and draws come from the caller and are used as given, with no visibility
        // test. The frame uniforms are set once, before the meshes that share them.
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
        RaylibRenderer.Begin3D(view, proj);
        renderer.SetFrameUniforms(world, world.Settings, world.Quality, cam.Transform.Position);
        foreach (var d in draws) renderer.DrawBare(d.Mesh, d.Color, d.World);
        RaylibRenderer.End3D();
        Raylib.EndDrawing();
    }
}
