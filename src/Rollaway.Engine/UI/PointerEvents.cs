using System.Numerics;

namespace Rollaway.Engine.UI;

/// <summary>One pointer's event, in window pixels (origin bottom-left, y up).</summary>
public sealed class PointerEventData
{
    /// <summary>0 for the first touch (the mouse's left button).</summary>
    public int PointerId { get; internal set; }
    /// <summary>Mouse button: 0 left (the touch), 1 right, 2 middle.</summary>
    public int Button { get; internal set; }
    public Vector2 Position { get; internal set; }
    /// <summary>For drag events: pixels moved since the previous drag event (since the press for the first one).</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>The topmost raycast target under the pointer now.</summary>
    public SceneObject? Hit { get; internal set; }
    /// <summary>The object whose handler got the press.</summary>
    public SceneObject? PressTarget { get; internal set; }
    /// <summary>The object whose handler gets drag events.</summary>
    public SceneObject? DragTarget { get; internal set; }
    public bool IsDragging { get; internal set; }
    public bool IsPressed { get; internal set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
/// <summary>Press and release on the same element.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }

/// <summary>A ray in world space, for pressing 3D objects through the screen.</summary>
public readonly record struct WorldRay(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    /// <summary>
    /// The ray of a perspective camera through a window pixel (origin bottom-left, y up). The camera looks along
    /// its forward (local +Z) with local +X to the right and +Y up; the field of view is vertical, in degrees.
    /// The direction is unit length.
    /// </summary>
    public static WorldRay FromCamera(Vector3 position, Quaternion rotation, float verticalFovDegrees, Vector2 screenSize, Vector2 pixel)
    {
        float w = MathF.Max(1, screenSize.X), h = MathF.Max(1, screenSize.Y);
        float tan = MathF.Tan(Math.Clamp(verticalFovDegrees, 1f, 179f) * MathX.Deg2Rad / 2);
        float nx = pixel.X / w * 2 - 1, ny = pixel.Y / h * 2 - 1;
        var local = new Vector3(nx * tan * (w / h), ny * tan, 1);
        return new WorldRay(position, Vector3.Normalize(Vector3.Transform(local, rotation)));
    }
}
