using System.Numerics;
using Rollaway.Engine;
using Rollaway.Engine.UI;

namespace Rollaway.Services.Store;

/// <summary>
/// The store's own windows (review dialog, update prompt) are drawn in the game window as engine UI on
/// one canvas above the game's, which survives scene loads: buttons carry plain names so the playing bot
/// and the tests press them like any other.
/// </summary>
public static class StoreUi
{
    public const string CanvasName = "StoreCanvas";
    public const int SortOrder = 100;

    /// <summary>The store canvas of the runtime, created on first use.</summary>
    public static SceneObject CanvasOf(Runtime runtime)
    {
        foreach (var root in runtime.PersistentRoots)
            if (root.Name == CanvasName && !root.IsDestroyed) return root;
        var obj = new SceneObject(runtime, CanvasName);
        obj.AddComponent(new RectTransform());
        obj.AddComponent(new Canvas { SortOrder = SortOrder, ScaleMode = CanvasScaleMode.Expand });
        runtime.MarkSurvivesSceneLoad(obj);
        return obj;
    }

    /// <summary>True while a store dialog covers the game (its prompts, not the small download and install bars).</summary>
    public static bool DialogUp(Runtime runtime)
    {
        // Asked every frame: index loops, no enumerator boxed through the list interfaces.
        var roots = runtime.PersistentRoots;
        for (int i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (root.Name != CanvasName || root.IsDestroyed) continue;
            var children = root.Children;
            for (int k = 0; k < children.Count; k++)
            {
                var child = children[k];
                if (child.ActiveSelf && !child.IsDestroyed && child.Name is ReviewService.DialogName or UpdateService.PromptName) return true;
            }
        }
        return false;
    }

    public static SceneObject Panel(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, float radius = 48, bool raycast = false)
    {
        var o = Element(parent, name, anchor, position, size);
        o.AddComponent(new Image { Color = color, Sprite = radius > 0 ? "rounded" : "", CornerRadius = radius, RaycastTarget = raycast });
        return o;
    }

    /// <summary>A dimmed full-screen layer that catches presses, so nothing underneath reacts while a dialog is up.</summary>
    public static SceneObject Blocker(SceneObject parent, string name)
    {
        var o = new SceneObject(parent.Runtime, name, parent);
        var rt = o.AddComponent<RectTransform>();
        rt.Stretch();
        o.AddComponent(new Image { Color = new Color(0.05f, 0.04f, 0.12f, 0.55f), Sprite = "", RaycastTarget = true });
        return o;
    }

    public static SceneObject Element(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(parent.Runtime, name, parent);
        var rt = o.AddComponent<RectTransform>();
        rt.SetAnchor(anchor);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return o;
    }

    public static Text Label(SceneObject parent, string name, string value, Vector2 position, Vector2 size, float fontSize, Color color)
    {
        var o = Element(parent, name, new Vector2(0.5f, 0.5f), position, size);
        var t = new Text { Value = value, FontSize = fontSize, Color = color, Alignment = TextAlignment.MiddleCenter, Wrap = true, ShrinkToFit = true };
        o.AddComponent(t);
        return t;
    }

    public static Button Button(SceneObject parent, string name, string caption, Vector2 position, Vector2 size, Color color, Action onClick)
    {
        var o = Element(parent, name, new Vector2(0.5f, 0.5f), position, size);
        var img = new Image { Color = color, Sprite = "rounded", CornerRadius = size.Y * 0.4f, EdgeDepth = 14, RaycastTarget = true };
        o.AddComponent(img);
        var b = new Button { TargetGraphic = img, PressScale = 0.92f };
        o.AddComponent(b);
        b.OnClick.AddListener(onClick);
        var label = Label(o, "Caption", caption, new Vector2(0, 4), size - new Vector2(30, 20), size.Y * 0.42f, Color.White);
        label.OutlineWidth = 3;
        return b;
    }

    public static readonly Color Green = Hex("#35C46A");
    public static readonly Color Grey = Hex("#9A98A8");
    public static readonly Color Blue = Hex("#3E8EF0");
    public static readonly Color Ink = Hex("#3B3355");
    public static readonly Color Gold = Hex("#FFC93C");

    static Color Hex(string s) => Color.TryParseHex(s, out var c) ? c : Color.White;
}
