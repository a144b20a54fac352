using System.Numerics;
using Rollaway.Engine;
using Rollaway.Engine.UI;

namespace Rollaway.Game;

/// <summary>Lays the active children out in one centred row (the life icons, made at run time).</summary>
public class HorizontalRow : Component
{
    public float Spacing = 16f;

    protected override void LateUpdate() => Arrange();

    // Reused every frame: the row lays itself out in LateUpdate.
    readonly List<RectTransform> _items = new();

    public void Arrange()
    {
        var items = _items;
        items.Clear();
        var children = SceneObject.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].ActiveSelf && children[i].GetComponent<RectTransform>() is { } rt) items.Add(rt);
        if (items.Count == 0) return;
        float total = -Spacing;
        foreach (var rt in items) total += rt.SizeDelta.X + Spacing;
        float x = -total / 2f;
        foreach (var rt in items)
        {
            var anchor = new Vector2(0.5f, 0.5f);
            if (rt.AnchorMin != anchor || rt.AnchorMax != anchor) { rt.AnchorMin = anchor; rt.AnchorMax = anchor; }
            var pos = new Vector2(x + rt.SizeDelta.X * rt.Pivot.X, 0f);
            if (rt.AnchoredPosition != pos) rt.AnchoredPosition = pos;
            x += rt.SizeDelta.X + Spacing;
        }
    }
}
