namespace Rollaway.Engine.UI;

/// <summary>
/// A visible UI element (image or label) on an object with a <see cref="RectTransform"/> (added on first use if
/// the object has none). Its colour can be tweened; buttons tint it separately so the two never fight.
/// </summary>
public abstract class Graphic : Component, IHasColor
{
    RectTransform? _rect;

    public Color Color { get; set; } = Color.White;

    /// <summary>When set, a press on this element hits it (and blocks what is below).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Multiplied into <see cref="Color"/> when drawn: the state colour of a button or slider (not scene data).</summary>
    [NotSerialized]
    public Color Tint { get; set; } = Color.White;

    public RectTransform RectTransform
    {
        get
        {
            if (_rect != null && !_rect.IsDestroyed) return _rect;
            return _rect = SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
        }
    }

    /// <summary>Colour as drawn: colour times tint times the alpha of the enclosing canvas groups.</summary>
    public Color DrawColor
    {
        get
        {
            var c = Color * Tint;
            c.A *= CanvasGroup.EffectiveAlpha(SceneObject);
            return c;
        }
    }

    /// <summary>True when a press at this screen point should hit this element.</summary>
    public virtual bool HitTest(System.Numerics.Vector2 pixels) => RectTransform.ContainsScreenPoint(pixels);
}

/// <summary>Alpha, interactivity and raycast blocking for an object and everything under it.</summary>
public sealed class CanvasGroup : Component
{
    float _alpha = 1f;
    public float Alpha { get => _alpha; set => _alpha = float.IsFinite(value) ? MathX.Clamp01(value) : 1f; }
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    /// <summary>Stops the groups above from applying here.</summary>
    public bool IgnoreParentGroups { get; set; }

    public static float EffectiveAlpha(SceneObject o)
    {
        float a = 1f;
        for (var x = o; x != null; x = x.Parent)
        {
            var g = x.GetComponent<CanvasGroup>();
            if (g == null || !g.Enabled) continue;
            a *= g._alpha;
            if (g.IgnoreParentGroups) break;
        }
        return a;
    }

    public static bool EffectiveInteractable(SceneObject o)
    {
        for (var x = o; x != null; x = x.Parent)
        {
            var g = x.GetComponent<CanvasGroup>();
            if (g == null || !g.Enabled) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }

    public static bool EffectiveBlocksRaycasts(SceneObject o)
    {
        for (var x = o; x != null; x = x.Parent)
        {
            var g = x.GetComponent<CanvasGroup>();
            if (g == null || !g.Enabled) continue;
            if (!g.BlocksRaycasts) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }
}
