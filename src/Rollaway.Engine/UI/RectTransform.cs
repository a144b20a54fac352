using System.Numerics;

namespace Rollaway.Engine.UI;

/// <summary>A screen rectangle in window pixels, origin bottom-left, y up.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(XMax, YMax);
    public Vector2 Size => new(Width, Height);
    public bool Contains(Vector2 p) => p.X >= MathF.Min(X, XMax) && p.X <= MathF.Max(X, XMax) && p.Y >= MathF.Min(Y, YMax) && p.Y <= MathF.Max(Y, YMax);
    public override string ToString() => $"({X:0.##}, {Y:0.##}, {Width:0.##}x{Height:0.##})";
}

/// <summary>
/// Places a UI element inside its parent's rectangle (or the canvas): the anchors are fractions of the parent
/// (0,0 bottom-left, 1,1 top-right); <see cref="AnchoredPosition"/> moves the pivot from the anchor point in
/// reference pixels; <see cref="SizeDelta"/> is the size beyond the anchors' span. The object's local scale
/// (x, y) scales the element and its children about the pivot. Results are cached until something changes.
/// </summary>
public sealed class RectTransform : Component
{
    Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f);
    Vector2 _anchoredPosition, _sizeDelta = new(100, 100);
    float _visualScale = 1f;
    int _ownVersion = 1;

    // Cache.
    int _cachedOwnVersion, _cachedParentStamp = -1, _stamp;
    RectTransform? _cachedParent;
    Vector2 _cachedScreen, _cachedScale3;
    Canvas? _cachedCanvas;
    UiRect _local;        // layout rectangle in the parent's space (reference pixels)
    Vector2 _mapOffset;   // screen = offset + scale * point-in-own-space
    Vector2 _mapScale;
    static int _stampSeed;

    public Vector2 AnchorMin { get => _anchorMin; set { _anchorMin = value; _ownVersion++; } }
    public Vector2 AnchorMax { get => _anchorMax; set { _anchorMax = value; _ownVersion++; } }
    public Vector2 Pivot { get => _pivot; set { _pivot = value; _ownVersion++; } }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; _ownVersion++; } }
    public Vector2 SizeDelta { get => _sizeDelta; set { _sizeDelta = value; _ownVersion++; } }

    /// <summary>Extra scale about the pivot used by buttons for their press squash (not scene data).</summary>
    [NotSerialized]
    public float VisualScale { get => _visualScale; set { if (float.IsFinite(value) && value != _visualScale) { _visualScale = value; _ownVersion++; } } }

    /// <summary>Sets both anchors to one point.</summary>
    public void SetAnchor(Vector2 point) { AnchorMin = point; AnchorMax = point; }

    /// <summary>Stretches over the whole parent with margins (left, bottom, right, top) in reference pixels.</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; Pivot = new(0.5f, 0.5f);
        SizeDelta = new(-(left + right), -(bottom + top));
        AnchoredPosition = new((left - right) / 2, (bottom - top) / 2);
    }

    /// <summary>The canvas this element belongs to (nearest up the tree), or null outside any canvas.</summary>
    public Canvas? Canvas { get { Validate(); return _cachedCanvas; } }

    /// <summary>The element's rectangle in its parent's space, reference pixels (before scale).</summary>
    public UiRect LocalRect { get { Validate(); return _local; } }

    /// <summary>The element's size in reference pixels.</summary>
    public Vector2 Size => LocalRect.Size;

    /// <summary>The rectangle on screen, window pixels, origin bottom-left, y up (scale and squash applied).</summary>
    public UiRect ScreenRect
    {
        get
        {
            Validate();
            var min = _mapOffset + _mapScale * _local.Min;
            var max = _mapOffset + _mapScale * _local.Max;
            return new UiRect(MathF.Min(min.X, max.X), MathF.Min(min.Y, max.Y), MathF.Abs(max.X - min.X), MathF.Abs(max.Y - min.Y));
        }
    }

    /// <summary>Window pixels per reference pixel for this element (canvas scale times local scales).</summary>
    public Vector2 ScreenScale { get { Validate(); return _mapScale; } }

    public bool ContainsScreenPoint(Vector2 pixels) => ScreenRect.Contains(pixels);

    /// <summary>A screen point in this element's own space (reference pixels, same space as <see cref="LocalRect"/>).</summary>
    public Vector2 ScreenToLocal(Vector2 pixels)
    {
        Validate();
        return new Vector2(_mapScale.X == 0 ? 0 : (pixels.X - _mapOffset.X) / _mapScale.X, _mapScale.Y == 0 ? 0 : (pixels.Y - _mapOffset.Y) / _mapScale.Y);
    }

    /// <summary>Where a screen point falls inside the rectangle: (0,0) bottom-left, (1,1) top-right (not clamped).</summary>
    public Vector2 ScreenToNormalized(Vector2 pixels)
    {
        var r = ScreenRect;
        return new Vector2(r.Width == 0 ? 0 : (pixels.X - r.X) / r.Width, r.Height == 0 ? 0 : (pixels.Y - r.Y) / r.Height);
    }

    /// <summary>Changes each time the computed rectangle changes; children compare it to know they are stale.</summary>
    internal int Stamp { get { Validate(); return _stamp; } }

    RectTransform? FindParentRect()
    {
        for (var o = SceneObject.Parent; o != null; o = o.Parent)
        {
            var rt = o.GetComponent<RectTransform>();
            if (rt != null) return rt;
        }
        return null;
    }

    void Validate()
    {
        var own = SceneObject.GetComponent<Canvas>();
        var parent = own != null ? null : FindParentRect();
        int parentStamp = parent?.Stamp ?? 0;
        var scale3 = new Vector2(Transform.LocalScale.X, Transform.LocalScale.Y) * _visualScale;
        var canvas = own ?? parent?._cachedCanvas ?? SceneObject.GetComponentInParent<Canvas>();
        var screen = canvas?.ScreenSize ?? (SceneObject.Runtime.GetSystem<InputState>()?.ScreenSize ?? new Vector2(1080, 1920));
        if (_cachedOwnVersion == _ownVersion && _cachedParentStamp == parentStamp && ReferenceEquals(_cachedParent, parent)
            && _cachedScreen == screen && _cachedScale3 == scale3 && ReferenceEquals(_cachedCanvas, canvas) && _stamp != 0)
            return;

        _cachedOwnVersion = _ownVersion; _cachedParentStamp = parentStamp; _cachedParent = parent;
        _cachedScreen = screen; _cachedScale3 = scale3; _cachedCanvas = canvas;
        _stamp = Interlocked.Increment(ref _stampSeed);

        Vector2 parentOffset, parentScale;
        UiRect p;
        if (parent == null)
        {
            float s = canvas?.ComputeScale(screen) ?? 1f;
            parentOffset = Vector2.Zero;
            parentScale = new Vector2(s, s);
            p = new UiRect(0, 0, screen.X / s, screen.Y / s);
        }
        else
        {
            parentOffset = parent._mapOffset; parentScale = parent._mapScale; p = parent._local;
        }

        if (own != null)
        {
            // The canvas itself always covers the whole window.
            _local = p;
            _mapOffset = parentOffset; _mapScale = parentScale;
            return;
        }

        float minX = p.X + _anchorMin.X * p.Width, maxX = p.X + _anchorMax.X * p.Width;
        float minY = p.Y + _anchorMin.Y * p.Height, maxY = p.Y + _anchorMax.Y * p.Height;
        var size = new Vector2(maxX - minX + _sizeDelta.X, maxY - minY + _sizeDelta.Y);
        var pivotPos = new Vector2(minX + (maxX - minX) * _pivot.X + _anchoredPosition.X, minY + (maxY - minY) * _pivot.Y + _anchoredPosition.Y);
        _local = new UiRect(pivotPos.X - size.X * _pivot.X, pivotPos.Y - size.Y * _pivot.Y, size.X, size.Y);
        // Scaling about the pivot: q -> pivot + k (q - pivot), then the parent's map.
        _mapScale = parentScale * scale3;
        _mapOffset = parentOffset + parentScale * pivotPos * (Vector2.One - scale3);
    }
}
