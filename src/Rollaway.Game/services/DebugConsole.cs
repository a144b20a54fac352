using System.Numerics;
using System.Text;
using Rollaway.Engine;
using Rollaway.Engine.UI;
using Rollaway.Services.Store;

namespace Rollaway.Game;

/// <summary>
/// The in-game log viewer: a small corner button with the error and warning counts that opens a panel of
/// the latest log lines (clear, close). Drawn as engine UI so it works in any window and in tests.
/// </summary>
public class DebugConsole : Component
{
    public int Lines = 18;
    /// <summary>Open the panel at once (a tester who held the handler wants to see it).</summary>
    public bool StartOpen = true;

    SceneObject? _panel;
    Text? _badge, _body;
    int _errorsAtClear, _warningsAtClear, _skip;
    string _shown = "";

    public bool IsOpen => _panel != null && _panel.ActiveSelf;
    public string Shown => _shown;

    protected override void Awake()
    {
        var root = SceneObject;
        if (root.GetComponent<RectTransform>() == null) root.AddComponent(new RectTransform());
        if (root.GetComponent<Canvas>() == null) root.AddComponent(new Canvas { SortOrder = 200, ScaleMode = CanvasScaleMode.Expand });
        // At the left edge, clear of the menus and the store bars at the bottom.
        var toggle = StoreUi.Element(root, "ConsoleButton", new Vector2(0, 0.62f), new Vector2(120, 0), new Vector2(220, 100));
        var img = new Image { Color = new Color(0.1f, 0.08f, 0.2f, 0.8f), Sprite = "rounded", CornerRadius = 30, RaycastTarget = true };
        toggle.AddComponent(img);
        var b = new Button { TargetGraphic = img };
        toggle.AddComponent(b);
        b.OnClick.AddListener(() => _panel?.SetActive(!_panel.ActiveSelf));
        _badge = StoreUi.Label(toggle, "Counts", "LOG", Vector2.Zero, new Vector2(200, 80), 34, Color.White);

        _panel = StoreUi.Panel(root, "ConsolePanel", new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(1020, 1300), new Color(0.05f, 0.04f, 0.1f, 0.88f), 30, raycast: true);
        var bodyObj = StoreUi.Element(_panel, "Lines", new Vector2(0.5f, 0.5f), new Vector2(0, 50), new Vector2(960, 1130));
        _body = new Text { FontSize = 28, Color = Color.White, Alignment = TextAlignment.LowerLeft, Wrap = true, Bold = false };
        bodyObj.AddComponent(_body);
        StoreUi.Button(_panel, "ConsoleClearButton", "CLEAR", new Vector2(-250, -580), new Vector2(300, 100), StoreUi.Blue, Clear);
        StoreUi.Button(_panel, "ConsoleCloseButton", "CLOSE", new Vector2(250, -580), new Vector2(300, 100), StoreUi.Grey, () => _panel!.SetActive(false));
        _panel.SetActive(StartOpen);
    }

    public void SetOpen(bool open) => _panel?.SetActive(open);

    void Clear()
    {
        _skip = Log.Recent().Count;
        _errorsAtClear = Log.ErrorCount;
        _warningsAtClear = Log.WarningCount;
    }

    protected override void Update()
    {
        int errors = Log.ErrorCount - _errorsAtClear, warnings = Log.WarningCount - _warningsAtClear;
        if (_badge != null) _badge.Value = errors + warnings == 0 ? "LOG" : $"E {errors}  W {warnings}";
        if (_body == null || !IsOpen) return;
        var recent = Log.Recent();
        _skip = Math.Min(_skip, recent.Count);
        var sb = new StringBuilder();
        for (int i = Math.Max(_skip, recent.Count - Lines); i < recent.Count; i++)
        {
            var (level, message) = recent[i];
            var line = message.Length > 160 ? message[..160] + "..." : message;
            sb.Append(level switch { LogLevel.Error => "[E] ", LogLevel.Warning => "[W] ", _ => "" }).Append(line.Replace('\n', ' ')).Append('\n');
        }
        var text = sb.ToString();
        if (text != _shown) { _shown = text; _body.Value = text; }
    }
}
