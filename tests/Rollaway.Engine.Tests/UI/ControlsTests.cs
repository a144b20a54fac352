/*
 * Checks how sliders, toggles, images and text turn input or assigned values into state, how
 * swipes and taps reach elements, and how screen points become world rays. The control and gesture
 * tests build a canvas with UiFixture, queue pointer input on its simulator and tick to have it
 * delivered. The ray tests need no canvas: one works on plain numbers and the other on a bare
 * runtime with a camera.
 */
using System.Numerics;
using Rollaway.Engine.UI;

namespace Rollaway.Engine.Tests.UI;

public class ControlsTests
{
    [Fact]
    public void Slider_follows_press_and_drag_and_moves_its_fill()
    {
        using var f = new UiFixture(540, 960);           // scale 0.5
        var o = f.Element("Slider", new(0.5f, 0.5f), Vector2.Zero, new(800, 80));
        var s = o.AddComponent<Slider>();
        var fill = f.Element("Fill", Vector2.Zero, Vector2.Zero, Vector2.Zero, o).GetComponent<RectTransform>()!;
        s.FillRect = fill;
        var values = new List<float>();
        s.OnValueChanged.AddListener(values.Add);
        var r = o.GetComponent<RectTransform>()!.ScreenRect;   // 400 px wide on screen
        float y = r.Center.Y;

        // The value is the distance along the width: 100 of 400 px gives 0.25.
        f.Sim.PressAt(new Vector2(r.X + 100, y)); f.Tick();
        Assert.Equal(0.25f, s.Value, 3);
        // The slider is 40 px high on screen, so 50 px above its centre is off it, yet the drag it
        // captured goes on.
        f.Sim.MoveTo(new Vector2(r.X + 300, y + 50)); f.Tick();
        Assert.Equal(0.75f, s.Value, 3);
        f.Sim.MoveTo(new Vector2(r.XMax + 500, y)); f.Tick(); // past the end: clamped
        Assert.Equal(1f, s.Value);
        f.Sim.Release(); f.Tick();
        // Three entries for four ticks: letting go does not report the value again.
        Assert.Equal(new[] { 0.25f, 0.75f, 1f }, values.Select(v => MathF.Round(v, 3)));
        Assert.Equal(new Vector2(1, 1), fill.AnchorMax);

        // The range is now 0 to 10, so 3.4 rounds to 3 and the fill anchor goes to 3 / 10 = 0.3.
        s.WholeNumbers = true; s.MaxValue = 10;
        s.Value = 3.4f;
        Assert.Equal(3f, s.Value);
        Assert.Equal(0.3f, fill.AnchorMax.X, 3);
        s.SetValueWithoutNotify(7);
        // The last reported value is still 3, so the change to 7 reached no listener.
        Assert.Equal(3f, values[^1]);
        // NaN is ignored and the value from before stays.
        s.Value = float.NaN;
        Assert.Equal(7f, s.Value);

        s.Interactable = false;
        // A live slider would take this tap as 10 / 400 of the range, which rounds to 0.
        f.Tap(new Vector2(r.X + 10, y));
        Assert.Equal(7f, s.Value);

        // Scene data may give the value before the range.
        var late = new Slider { Value = 5 };
        // The 5 lies above the initial maximum and must survive until the range is widened, or the
        // order of properties in scene data would change the result.
        late.MaxValue = 10;
        Assert.Equal(5f, late.Value);
    }

    [Fact]
    public void Vertical_slider_and_toggle()
    {
        using var f = new UiFixture();
        var o = f.Element("V", new(0.5f, 0.5f), Vector2.Zero, new(100, 1000));
        var s = o.AddComponent<Slider>();
        s.Direction = SliderDirection.BottomToTop;
        // The slider spans y 460 to 1460, so 1210 is 750 of 1000 units up from the bottom.
        f.Tap(new Vector2(540, 960 + 250));
        Assert.Equal(0.75f, s.Value, 3);

        var t = f.Element("T", new(0, 0), new(100, 100), new(100, 100)).AddComponent<Toggle>();
        var check = f.Element("Check", new(0.5f, 0.5f), Vector2.Zero, new(50, 50), t.SceneObject).GetComponent<Image>()!;
        t.Graphic = check;
        var seen = new List<bool>();
        t.OnValueChanged.AddListener(seen.Add);
        // A toggle starts on, so the first tap turns it off and disables its graphic as well.
        f.Tap(new Vector2(100, 100));
        Assert.False(t.IsOn);
        Assert.False(check.Enabled);
        f.Tap(new Vector2(100, 100));
        Assert.True(t.IsOn && check.Enabled);
        Assert.Equal(new[] { false, true }, seen);
    }

    [Fact]
    public void Image_and_text_values_are_kept_sane()
    {
        using var f = new UiFixture();
        var img = f.Element("I", new(0.5f, 0.5f), Vector2.Zero, new(10, 10)).GetComponent<Image>()!;
        img.FillAmount = 1.5f; Assert.Equal(1f, img.FillAmount);
        img.FillAmount = -1; Assert.Equal(0f, img.FillAmount);
        // NaN has to end as a number in range, since a plain comparison against 0 and 1 would let
        // it through.
        img.FillAmount = float.NaN; Assert.Equal(0f, img.FillAmount);
        IHasColor c = img;
        c.Color = Color.Red.WithAlpha(0.25f);
        Assert.Equal(0.25f, img.DrawColor.A);
        var text = new SceneObject(f.Rt, "T", f.Canvas.SceneObject).AddComponent<Text>();
        text.Value = null!;
        Assert.Equal("", text.Value);
        Assert.False(text.RaycastTarget);
        Assert.NotNull(text.RectTransform);                   // added on first use
    }
}

public class GestureAndRayTests
{
    [Fact]
    public void Simulated_swipe_delivers_every_pixel_to_the_drag_surface_and_tap_element_clicks()
    {
        using var f = new UiFixture(540, 960);
        var surface = new Rollaway.Engine.SceneObject(f.Rt, "DragSurface", f.Canvas.SceneObject);
        surface.AddComponent<RectTransform>().Stretch();
        surface.AddComponent<Image>().Color = Rollaway.Engine.Color.Clear;
        var log = surface.AddComponent<EventLog>();
        // One drag event per frame, and the steps must add up to the whole 300 px, so nothing is
        // lost at the press or the release.
        f.Sim.Swipe(new Vector2(100, 100), new Vector2(100, 400), frames: 6);
        Assert.Equal(6, log.DragDeltas.Count);
        Assert.Equal(new Vector2(0, 300), log.DragDeltas.Aggregate(Vector2.Zero, (a, b) => a + b));

        // Created after the full-screen surface, so it is the later sibling and takes the tap the
        // surface would otherwise get.
        var b = f.Element("Play", new(0.5f, 0), new(0, 200), new(300, 120)).AddComponent<Button>();
        int clicks = 0; b.OnClick.AddListener(() => clicks++);
        f.Sim.TapElement(b.GetComponent<RectTransform>()!);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Camera_ray_goes_through_the_centre_and_edges_of_the_view()
    {
        var rot = Rollaway.Engine.MathX.Euler(0, 90, 0);               // looking along +X
        var screen = new Vector2(1080, 1920);
        // The middle of the screen must give the camera's forward direction, and the origin is the
        // camera position itself, with no offset along the ray.
        var centre = WorldRay.FromCamera(new Vector3(1, 2, 3), rot, 60, screen, screen / 2);
        Assert.Equal(new Vector3(1, 2, 3), centre.Origin);
        Assert.True(Vector3.Distance(centre.Direction, Vector3.UnitX) < 1e-4f);
        var top = WorldRay.FromCamera(Vector3.Zero, Quaternion.Identity, 60, screen, new Vector2(540, 1920));
        // The 60 degrees are the full vertical angle, so the top edge is 30 degrees above forward,
        // which is +Z without rotation.
        Assert.Equal(30f, MathF.Atan2(top.Direction.Y, top.Direction.Z) * Rollaway.Engine.MathX.Rad2Deg, 2);
        var right = WorldRay.FromCamera(Vector3.Zero, Quaternion.Identity, 60, screen, new Vector2(1080, 960));
        Assert.True(right.Direction.X > 0 && MathF.Abs(right.Direction.Y) < 1e-5f);
    }
}

public class WorldRayFromCameraTests
{
    [Fact]
    public void Without_a_hook_the_ray_comes_from_the_main_camera()
    {
        using var rt = new Runtime();
        // With neither a camera nor a hook there is no ray, and the call reports that by returning
        // false.
        Assert.False(Rollaway.Engine.UI.EventSystem.TryGetWorldRay(new Vector2(540, 960), out _));
        var cam = new Rollaway.Engine.SceneObject(rt, "Main Camera");
        cam.Transform.Position = new Vector3(0, 5, -10);
        cam.AddComponent<Rollaway.Engine.Rendering.Camera>();
        Assert.True(Rollaway.Engine.UI.EventSystem.TryGetWorldRay(new Vector2(540, 960), out var ray));
        Assert.Equal(new Vector3(0, 5, -10), ray.Origin);
        Assert.True(Vector3.Distance(Vector3.UnitZ, ray.Direction) < 1e-4f);
        // The camera looks along +Z, so a ray pointing down shows that the hook wins over it.
        Rollaway.Engine.UI.EventSystem.Current.ScreenToWorldRay = p => new WorldRay(Vector3.Zero, -Vector3.UnitY);
        Assert.True(Rollaway.Engine.UI.EventSystem.TryGetWorldRay(Vector2.Zero, out ray));
        Assert.Equal(-Vector3.UnitY, ray.Direction);
    }
}
