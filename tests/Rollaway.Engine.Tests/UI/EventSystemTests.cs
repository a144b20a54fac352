/*
 * Checks which element a pointer event reaches and which events it gets, in what order. Each test
 * lays out elements with UiFixture, queues presses, moves and releases on the simulator, and ticks
 * so that the event system routes them. EventLog components record what arrived, and the tests
 * compare those lists or the clicks counted by buttons. Hit tests are also called directly through
 * EventSystem.Current, without a tick.
 */
using System.Numerics;
using Rollaway.Engine.UI;

namespace Rollaway.Engine.Tests.UI;

public class EventSystemTests
{
    /// <summary>
    /// Middle of the fixture's default screen, where elements anchored at 0.5 with no offset are
    /// centred.
    /// </summary>
    static readonly Vector2 Center = new(540, 960);

    [Fact]
    public void Topmost_element_gets_the_press_and_the_press_is_over_UI()
    {
        using var f = new UiFixture();
        var back = f.Element("Back", new(0.5f, 0.5f), Vector2.Zero, new(600, 600)).AddComponent<EventLog>();
        var front = f.Element("Front", new(0.5f, 0.5f), Vector2.Zero, new(200, 200)).AddComponent<EventLog>();
        // A label on the front one is not a raycast target: presses go through it to the front element.
        var label = new SceneObject(f.Rt, "Label", front.SceneObject).AddComponent<Text>();
        label.RectTransform.SizeDelta = new(300, 300);

        // Back covers x and y offsets of up to 300 from the centre, so this corner has no element
        // under it.
        f.Sim.MoveTo(new Vector2(10, 10)); f.Tick();
        Assert.False(Rollaway.Engine.UI.EventSystem.IsPointerOverUI());

        f.Tap(Center);
        Assert.Equal(new[] { "down", "up", "click" }, front.Events);
        Assert.Empty(back.Events);
        Assert.True(Rollaway.Engine.UI.EventSystem.IsPointerOverUI());
        Assert.True(Rollaway.Engine.UI.EventSystem.IsPointerOverUI(0));
        // Pointer 0 is the one the simulator moves; pointer 3 has had no input, so it is over
        // nothing.
        Assert.False(Rollaway.Engine.UI.EventSystem.IsPointerOverUI(3));

        // This is x 740: Front ends at 640 and its label at 690, while Back reaches 840.
        f.Tap(Center + new Vector2(200, 0));          // only the back one is there
        Assert.Equal(new[] { "down", "up", "click" }, back.Events);

        // A later sibling draws on top; moving the back one last makes it topmost.
        back.SceneObject.SetAsLastSibling();
        Assert.Equal(back.SceneObject, Rollaway.Engine.UI.EventSystem.Current.HitTest(Center));
        // The list runs from topmost to lowest, so its first entry agrees with HitTest.
        Assert.Equal(new[] { "Back", "Front" }, Rollaway.Engine.UI.EventSystem.Current.HitTestAll(Center).Select(o => o.Name));
        // An inactive object is neither drawn nor hit.
        back.SceneObject.SetActive(false);
        Assert.Equal(front.SceneObject, Rollaway.Engine.UI.EventSystem.Current.HitTest(Center));
    }

    [Fact]
    public void Higher_sort_order_canvas_is_on_top()
    {
        using var f = new UiFixture();
        var low = f.Element("Low", new(0.5f, 0.5f), Vector2.Zero, new(200, 200));
        var top = new SceneObject(f.Rt, "Overlay");
        top.AddComponent<Canvas>().SortOrder = 10;
        f.Element("High", new(0.5f, 0.5f), Vector2.Zero, new(200, 200), top);
        // 20 against the overlay's 10 puts Low on top; at 0 the order turns round. The hit test
        // sees the new order at once, with no tick between.
        f.Canvas.SortOrder = 20;
        Assert.Equal("Low", Rollaway.Engine.UI.EventSystem.Current.HitTest(Center)!.Name);
        f.Canvas.SortOrder = 0;
        Assert.Equal("High", Rollaway.Engine.UI.EventSystem.Current.HitTest(Center)!.Name);
    }

    [Fact]
    public void Click_needs_press_and_release_on_the_same_element()
    {
        using var f = new UiFixture();
        var a = f.Element("A", new(0.5f, 0.5f), new(-300, 0), new(200, 200)).AddComponent<EventLog>();
        var b = f.Element("B", new(0.5f, 0.5f), new(300, 0), new(200, 200)).AddComponent<EventLog>();
        f.Sim.PressAt(Center + new Vector2(-300, 0)); f.Tick();
        // The pointer jumps from A to B in the release frame, so the drag begins and moves in that
        // same frame, before the up. B was never pressed and hears nothing.
        f.Sim.ReleaseAt(Center + new Vector2(300, 0)); f.Tick();
        Assert.Equal(new[] { "down", "begin", "drag", "up", "end" }, a.Events); // up goes to the pressed element
        Assert.Empty(b.Events);

        // Leaving and coming back still clicks.
        a.Events.Clear();
        f.Sim.PressAt(Center + new Vector2(-300, 0)); f.Tick();
        // The centre is x 540 and A ends at 340, so the pointer really leaves it. Only where the
        // release lands decides the click.
        f.Sim.MoveTo(Center); f.Tick();
        f.Sim.ReleaseAt(Center + new Vector2(-290, 0)); f.Tick();
        Assert.Contains("click", a.Events);
    }

    [Fact]
    public void Drag_deltas_are_pixels_since_the_last_drag_event()
    {
        using var f = new UiFixture();
        // The steering surface: an invisible full-screen image with a game component that takes drags.
        var surface = new SceneObject(f.Rt, "DragSurface", f.Canvas.SceneObject);
        surface.AddComponent<RectTransform>().Stretch();
        surface.AddComponent<Image>().Color = Color.Clear;
        var log = surface.AddComponent<EventLog>();

        f.Sim.PressAt(new Vector2(100, 100)); f.Tick();
        f.Sim.MoveTo(new Vector2(110, 100)); f.Tick();
        f.Tick();                                    // no movement: no drag event
        f.Sim.MoveTo(new Vector2(115, 130)); f.Tick();
        f.Sim.MoveTo(new Vector2(100, 100)); f.Sim.MoveTo(new Vector2(90, 100)); f.Tick(); // two moves, one frame
        f.Sim.Release(); f.Tick();
        // Deltas count from the last delivered event: the two moves in one frame merge into (90 -
        // 115, 100 - 130) = (-25, -30), and the idle frame adds none.
        Assert.Equal(new[] { new Vector2(10, 0), new Vector2(5, 30), new Vector2(-25, -30) }, log.DragDeltas);
        // A drag does not cancel the click: the release is still over the surface, so click comes
        // between up and end.
        Assert.Equal(new[] { "down", "begin", "drag", "drag", "drag", "up", "click", "end" }, log.Events);
        Assert.True(Rollaway.Engine.UI.EventSystem.IsPointerOverUI());
    }

    [Fact]
    public void Handlers_are_found_on_parents_and_a_press_and_release_in_one_frame_clicks()
    {
        using var f = new UiFixture();
        var button = f.Element("Button", new(0.5f, 0.5f), Vector2.Zero, new(400, 200));
        var b = button.AddComponent<Button>();
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        var icon = f.Element("Icon", new(0.5f, 0.5f), Vector2.Zero, new(100, 100), button);
        // Both inputs are queued before the tick, so a tap shorter than a frame must not be lost.
        // The icon is what gets hit, but it has no handler, so the press climbs to its parent
        // button.
        f.Sim.PressAt(Center); f.Sim.Release(); f.Tick();
        Assert.Equal(1, clicks);
        Assert.Equal(icon, Rollaway.Engine.UI.EventSystem.Current.HitTest(Center));
    }

    [Fact]
    public void Non_interactable_button_gets_nothing_but_still_blocks()
    {
        using var f = new UiFixture();
        var under = f.Element("Under", new(0.5f, 0.5f), Vector2.Zero, new(800, 800)).AddComponent<EventLog>();
        var b = f.Element("Button", new(0.5f, 0.5f), Vector2.Zero, new(400, 200)).AddComponent<Button>();
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        b.Interactable = false;
        f.Sim.PressAt(Center); f.Tick();
        Assert.False(b.IsPressed);
        f.Sim.Release(); f.Tick();
        Assert.Equal(0, clicks);
        // The disabled button still takes the hit, so the press does not leak to the element
        // below.
        Assert.Empty(under.Events);
        Assert.Equal(b.DisabledColor, b.GetComponent<Image>()!.Tint);

        b.Interactable = true;
        // The second tick gives the squash a frame to show in VisualScale.
        f.Sim.PressAt(Center); f.Tick(); f.Tick();
        Assert.True(b.IsPressed);
        Assert.True(b.GetComponent<RectTransform>()!.VisualScale < 1f);  // the press squash
        f.Sim.Release(); f.Tick();
        Assert.Equal(1, clicks);
        // The scale eases back over several frames and must end at exactly 1, not just near it.
        for (int i = 0; i < 10; i++) f.Tick();
        Assert.Equal(1f, b.GetComponent<RectTransform>()!.VisualScale);
    }

    [Fact]
    public void Canvas_group_blocks_raycasts_and_interaction_of_its_children()
    {
        using var f = new UiFixture();
        var under = f.Element("Under", new(0.5f, 0.5f), Vector2.Zero, new(800, 800)).AddComponent<EventLog>();
        // Without an image the panel is no raycast target itself, so only the button can stop a
        // press from reaching Under.
        var panel = f.Element("Panel", new(0.5f, 0.5f), Vector2.Zero, new(600, 600), image: false);
        var group = panel.AddComponent<CanvasGroup>();
        var b = f.Element("Button", new(0.5f, 0.5f), Vector2.Zero, new(400, 200), panel).AddComponent<Button>();
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);

        group.Interactable = false;                     // still hit, but the button ignores it
        f.Tap(Center);
        Assert.Equal(0, clicks);
        Assert.Empty(under.Events);

        group.Interactable = true; group.BlocksRaycasts = false; // presses fall through to what is below
        f.Tap(Center);
        Assert.Equal(0, clicks);
        Assert.Equal(new[] { "down", "up", "click" }, under.Events);

        group.BlocksRaycasts = true; group.Alpha = 0.5f;
        f.Tap(Center);
        // One click over three taps: only the last, with the group both interactive and blocking,
        // reaches the button.
        Assert.Equal(1, clicks);
        // The group's alpha multiplies into what its children draw: an opaque image comes out at
        // 0.5.
        Assert.Equal(0.5f, b.GetComponent<Image>()!.DrawColor.A, 3);
    }

    [Fact]
    public void Switching_the_event_system_off_mid_press_lets_go_without_a_click()
    {
        using var f = new UiFixture();
        var log = f.Element("A", new(0.5f, 0.5f), Vector2.Zero, new(400, 400)).AddComponent<EventLog>();
        var es = Rollaway.Engine.UI.EventSystem.Current;
        f.Sim.PressAt(Center); f.Tick();
        f.Sim.MoveBy(new Vector2(20, 0)); f.Tick();
        // Disabling closes the open press on the next tick with up and end, so a handler is not
        // left believing it is still held. The real release comes while the system is off and adds
        // nothing once it is on again.
        es.Enabled = false; f.Tick();
        f.Sim.Release(); f.Tick();
        es.Enabled = true; f.Tick();
        Assert.Equal(new[] { "down", "begin", "drag", "up", "end" }, log.Events);
        Assert.Null(es.CurrentPress);
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_routing_goes_on()
    {
        using var f = new UiFixture();
        var o = f.Element("Bad", new(0.5f, 0.5f), Vector2.Zero, new(200, 200));
        // Added before the log on the same object, so the log's "down" shows that an exception
        // stops neither the other handlers of that event nor the up and click that follow.
        o.AddComponent<Thrower>();
        var log = o.AddComponent<EventLog>();
        f.Tap(Center);
        Assert.Equal(new[] { "down", "up", "click" }, log.Events);
    }

    sealed class Thrower : Component, IPointerDownHandler
    {
        public void OnPointerDown(PointerEventData e) => throw new InvalidOperationException("boom");
    }
}
