using System.Numerics;
using Raylib_cs;
using Rollaway.Engine;
using Color = Raylib_cs.Color;

namespace Rollaway.Desktop.Window;

/// <summary>Text drawn over everything: the FPS counter, the developer log viewer and short toasts.</summary>
internal sealed class Overlays
{
    readonly Font _font;
    float _fpsTimer; int _fpsFrames; float _fps;

    public bool ShowFps { get; set; }
    public bool ShowLog { get; set; }
    public float Fps => _fps;

    string? _toast; float _toastLeft;
    const float ToastSeconds = 1.6f;
    /// <summary>The toast on screen now, if any.</summary>
    public string? Toast => _toastLeft > 0 ? _toast : null;

    /// <summary>Shows a short message at the bottom of the window for a moment.</summary>
    public void ShowToast(string text) { _toast = text; _toastLeft = ToastSeconds; }

    public Overlays() { _font = Raylib.GetFontDefault(); }

    /// <summary>Counts a frame of real time for the FPS read-out.</summary>
    public void CountFrame(float realDelta)
    {
        _fpsFrames++; _fpsTimer += realDelta;
        if (_toastLeft > 0) _toastLeft -= MathF.Min(realDelta, 0.1f); // a stall must not swallow the toast
        if (_fpsTimer >= 0.5f) { _fps = _fpsFrames / _fpsTimer; _fpsFrames = 0; _fpsTimer = 0; }
    }

    public void Draw(int w, int h)
    {
        float scale = Math.Max(h / 1920f, w / 1080f);
        if (ShowFps)
        {
            var text = FpsText();
            var size = 30 * Math.Max(scale, 0.6f);
            Raylib.DrawRectangle(8, h - (int)(size + 20), (int)(Raylib.MeasureTextEx(_font, text, size, size / 10).X + 16), (int)(size + 12), new Color(0, 0, 0, 150));
            Raylib.DrawTextEx(_font, text, new Vector2(16, h - size - 14), size, size / 10, Color.Green);
        }
        if (ShowLog) DrawLog(w, h, scale);
        if (Toast is { } toast) DrawToast(toast, w, h, scale);
    }

    // The read-out changes twice a second at most: its text is made when the number changes, not every frame.
    string FpsText()
    {
        int shown = (int)MathF.Round(_fps, MidpointRounding.AwayFromZero);
        if (_fpsText == null || shown != _fpsShown) { _fpsShown = shown; _fpsText = $"{shown} FPS"; }
        return _fpsText;
    }

    string? _fpsText; int _fpsShown;

    void DrawToast(string text, int w, int h, float scale)
    {
        float size = MathF.Max(18, 40 * scale);
        float alpha = Math.Clamp(_toastLeft / 0.3f, 0f, 1f); // fades out over its last moments
        var m = Raylib.MeasureTextEx(_font, text, size, size / 10);
        float pad = size * 0.5f;
        var box = new Rectangle((w - m.X) / 2 - pad, h * 0.9f - pad, m.X + 2 * pad, m.Y + 2 * pad);
        Raylib.DrawRectangleRounded(box, 0.5f, 8, new Color(20, 20, 30, (int)(200 * alpha)));
        Raylib.DrawTextEx(_font, text, new Vector2(box.X + pad, box.Y + pad), size, size / 10, new Color(255, 255, 255, (int)(255 * alpha)));
    }

    void DrawLog(int w, int h, float scale)
    {
        var lines = Log.Recent();
        float size = MathF.Max(16, 26 * scale);
        int maxLines = Math.Max(1, (int)(h * 0.6f / (size + 4)));
        Raylib.DrawRectangle(0, 0, w, (int)(maxLines * (size + 4) + 16), new Color(0, 0, 0, 190));
        int first = Math.Max(0, lines.Count - maxLines);
        float y = 8;
        for (int i = first; i < lines.Count; i++)
        {
            var (level, message) = lines[i];
            var color = level switch { LogLevel.Error => new Color(255, 110, 110, 255), LogLevel.Warning => new Color(255, 220, 100, 255), _ => new Color(230, 230, 230, 255) };
            var text = message.Length > 160 ? message[..160] : message;
            var nl = text.IndexOf('\n');
            if (nl >= 0) text = text[..nl];
            Raylib.DrawTextEx(_font, text, new Vector2(8, y), size, 1, color);
            y += size + 4;
        }
    }
}
