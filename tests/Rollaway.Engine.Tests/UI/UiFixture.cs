/*
 * Gives UI tests a live runtime, a canvas and simulated input, plus a component that records the
 * pointer events it receives. A test builds elements under the canvas, drives Sim, and calls Tick
 * to let the runtime react; Tap does both. Disposing the fixture ends the simulator and the
 * runtime, so its elements must not be used afterwards.
 */
using System.Numerics;
using Rollaway.Engine;
using Rollaway.Engine.UI;

namespace Rollaway.Engine.Tests.UI;

/// <summary>A runtime with one canvas and helpers to build elements by anchors.</summary>
public sealed class UiFixture : IDisposable
{
    public readonly Runtime Rt = new();
    public readonly InputSimulator Sim;
    public readonly Canvas Canvas;

    public UiFixture(int w = 1080, int h = 1920)
    {
        Sim = new InputSimulator(Rt);
        InputState.Of(Rt).SetScreenSize(w, h);
        var root = new SceneObject(Rt, "Canvas");
        root.AddComponent<RectTransform>();
        Canvas = root.AddComponent<Canvas>();
    }

    /// <summary>An element of a given size at a pivot-centred anchored position under a parent (the canvas by default).</summary>
    public SceneObject Element(string name, Vector2 anchor, Vector2 pos, Vector2 size, SceneObject? parent = null, bool image = true)
    {
        var o = new SceneObject(Rt, name, parent ?? Canvas.SceneObject);
        var rt = o.AddComponent<RectTransform>();
        // The pivot is left at its default, so a test that needs another one sets it afterwards.
        rt.SetAnchor(anchor); rt.AnchoredPosition = pos; rt.SizeDelta = size;
        if (image) o.AddComponent<Image>();
        return o;
    }

    /// <summary>
    /// A fixed step of 0.02 s keeps runs independent of the real clock.
    /// </summary>
    public void Tick() => Rt.Tick(0.02f);
    /// <summary>
    /// Press and release each get a tick of their own, so the runtime sees the pointer down in one
    /// frame and up in the next.
    /// </summary>
    public void Tap(Vector2 p) { Sim.PressAt(p); Tick(); Sim.Release(); Tick(); }

    public void Dispose() { Sim.Dispose(); Rt.Dispose(); }
}

/// <summary>Logs every pointer event it gets.</summary>
public sealed class EventLog : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public readonly List<string> Events = new();
    public readonly List<Vector2> DragDeltas = new();
    public void OnPointerDown(PointerEventData e) => Events.Add("down");
    public void OnPointerUp(PointerEventData e) => Events.Add("up");
    public void OnPointerClick(PointerEventData e) => Events.Add("click");
    public void OnBeginDrag(PointerEventData e) => Events.Add("begin");
    /// <summary>
    /// Both lists grow together, so the n-th delta belongs to the n-th "drag" entry.
    /// </summary>
    public void OnDrag(PointerEventData e) { Events.Add("drag"); DragDeltas.Add(e.Delta); }
    public void OnEndDrag(PointerEventData e) => Events.Add("end");
}
