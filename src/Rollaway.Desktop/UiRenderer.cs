using System.Runtime.CompilerServices;
using System.Numerics;
using Raylib_cs;
using Rollaway.Engine;
using Rollaway.Engine.UI;
using RlColor = Raylib_cs.Color;
using EColor = Rollaway.Engine.Color;
using UiImage = Rollaway.Engine.UI.Image;

namespace Rollaway.Desktop;

/// <summary>
/// Draws every enabled canvas of a runtime over the 3D frame with Raylib: rounded panels and buttons with their
/// darker lower edge, filled bars and dials, the built-in vector pictures and icons, textures, and labels in
/// DejaVu Sans (Raylib's own font when no TTF is found). Create it after the window opens; call
/// <see cref="Draw"/> inside BeginDrawing after the 3D pass.
/// </summary>
public sealed partial class UiRenderer : IDisposable
{
    static readonly int[] FontSizes = [24, 48, 96, 160];
    static readonly string[] BoldFonts =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
    ];
    static readonly string[] RegularFonts =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
    ];

    readonly Font[]? _bold, _regular;
    readonly Dictionary<string, Texture2D?> _textures = new();
    readonly List<Graphic> _graphics = new();
    readonly HashSet<string> _warned = new();
    int _screenH;
    bool _disposed;

    /// <summary>Folder that texture paths of images are read from (the content folder when not set).</summary>
    public string? TextureRoot { get; set; }

    public UiRenderer()
    {
        _bold = LoadFamily(BoldFonts, ref _preloadedBold);
        _regular = LoadFamily(RegularFonts, ref _preloadedRegular) ?? _bold;
        if (_bold == null) Log.Warning("No TTF font found (DejaVu Sans); UI text uses Raylib's built-in font.");
    }

    public void Draw(Runtime runtime, int screenWidth, int screenHeight)
    {
        if (_disposed || screenWidth <= 0 || screenHeight <= 0) return;
        InputState.Of(runtime).SetScreenSize(screenWidth, screenHeight);
        _screenH = screenHeight;
        if (!_warmedUp) { _warmedUp = true; WarmUp(); }
        var events = EventSystem.Of(runtime);
        // Pictures asked for ahead (the try-ball offer's icons) load now, not the frame each first shows.
        var preload = SpritePreload.Of(runtime);
        while (preload.TryTake(out var sprite)) Texture(sprite);
        foreach (var canvas in events.CanvasesInDrawOrder(_canvases))
        {
            _graphics.Clear();
            EventSystem.CollectGraphics(canvas, _graphics);
            foreach (var g in _graphics)
            {
                try
                {
                    if (g is UiImage img) DrawImage(img);
                    else if (g is Text t) DrawText(t);
                }
                catch (Exception e) { Warn(g.GetType().Name + g.SceneObject.Path, $"UI element {g.SceneObject.Path} could not be drawn: {e.Message}"); }
            }
        }
        if (events.FocusVisible && events.Focused is { } focused) DrawFocus(focused, (float)runtime.Time.UnscaledTime);
    }

    // The keyboard focus: a pulsing ring around the control Enter would press.
    void DrawFocus(Selectable s, float time)
    {
        var rt = s.GetComponent<RectTransform>();
        if (rt == null) return;
        var r = ToScreen(rt.ScreenRect);
        float scale = MathF.Min(rt.ScreenScale.X, rt.ScreenScale.Y);
        float pad = (10 + 4 * MathF.Sin(time * 6f)) * scale;
        var ring = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
        float m = MathF.Min(ring.Width, ring.Height);
        if (m <= 0) return;
        float radius = (s.GetComponent<UiImage>()?.CornerRadius ?? 0) * scale + pad;
        float roundness = Math.Clamp(2 * radius / m, 0.05f, 1f);
        float thick = MathF.Max(2f, 9f * scale);
        Raylib.DrawRectangleRoundedLinesEx(ring, roundness, 16, thick + 2 * MathF.Max(1f, 2f * scale), new RlColor(59, 51, 85, 150));
        Raylib.DrawRectangleRoundedLinesEx(ring, roundness, 16, thick, new RlColor(255, 216, 77, 255));
    }

    readonly List<Canvas> _canvases = new();
    bool _warmedUp;

    // Every built-in picture and text drawn once, out of sight and see-through, in the first frame: the first call
    // to each of Raylib's native drawing functions is bound then (and allocates), which must not fall on the frame
    // in play where a picture first shows.
    void WarmUp()
    {
        var r = new Rectangle(-4096, -4096, 64, 64);
        var clear = new RlColor(0, 0, 0, 0);
        var tint = new EColor(1, 1, 1, 0);
        DrawCoin(r, tint); DrawHeart(r, clear); DrawCup(r, tint);
        foreach (var name in UiIcons.Names) DrawIcon(UiIcons.Prefix + name, r, clear, tint);
        Rounded(r, 8, clear);
        Raylib.DrawRectangleRec(r, clear);
        Raylib.DrawCircleV(Center(r), 8, clear);
        Raylib.DrawCircleSector(Center(r), 8, 0, 90, 64, clear);
        Raylib.DrawRectangleRoundedLinesEx(r, 0.5f, 16, 2, clear);
        var font = PickFont(true, 24, out _);
        Raylib.DrawTextEx(font, "0", new Vector2(r.X, r.Y), 24, 0, clear);
        Raylib.MeasureTextEx(font, "0", 24, 0);
        Raylib.BeginScissorMode(0, 0, 1, 1);
        Raylib.EndScissorMode();
        // And each built-in picture through the method play draws them with (a texture of id 0 draws nothing).
        foreach (var sprite in WarmSprites) DrawPicture(sprite, r, tint, 8, null);
        Textured(default, r, clear);
    }

    static readonly string[] WarmSprites = ["", "rounded", "circle", "coin", "heart", "cup"];

    void Warn(string key, string message) { if (_warned.Add(key)) Log.Warning(message); }

    // ---- geometry helpers: UI space is y-up pixels; Raylib is y-down ----

    Rectangle ToScreen(UiRect r) => new(r.X, _screenH - r.YMax, r.Width, r.Height);

    static RlColor Rl(EColor c) => new(
        (byte)(MathX.Clamp01(c.R) * 255 + 0.5f), (byte)(MathX.Clamp01(c.G) * 255 + 0.5f),
        (byte)(MathX.Clamp01(c.B) * 255 + 0.5f), (byte)(MathX.Clamp01(c.A) * 255 + 0.5f));

    static EColor Darker(EColor c, float k) => new(c.R * (1 - k), c.G * (1 - k), c.B * (1 - k), c.A);
    static EColor Lighter(EColor c, float k) => new(c.R + (1 - c.R) * k, c.G + (1 - c.G) * k, c.B + (1 - c.B) * k, c.A);

    static void Tri(Vector2 a, Vector2 b, Vector2 c, RlColor col)
    {
        // Raylib culls clockwise triangles: order the corners counter-clockwise on screen.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross < 0) Raylib.DrawTriangle(a, b, c, col); else Raylib.DrawTriangle(a, c, b, col);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static void Rounded(Rectangle r, float radius, RlColor col)
    {
        float m = MathF.Min(r.Width, r.Height);
        if (m <= 0) return;
        float roundness = Math.Clamp(2 * radius / m, 0, 1);
        if (roundness <= 0.001f) Raylib.DrawRectangleRec(r, col);
        else Raylib.DrawRectangleRounded(r, roundness, 16, col);
    }

    static Rectangle Square(Rectangle r)
    {
        float s = MathF.Min(r.Width, r.Height);
        return new Rectangle(r.X + (r.Width - s) / 2, r.Y + (r.Height - s) / 2, s, s);
    }

    // ---- images ----

    void DrawImage(UiImage img)
    {
        var col = img.DrawColor;
        if (col.A <= 0.002f) return;
        var rt = img.RectTransform;
        var r = ToScreen(rt.ScreenRect);
        if (r.Width < 0.5f || r.Height < 0.5f) return;
        float s = MathF.Min(rt.ScreenScale.X, rt.ScreenScale.Y);
        var sprite = img.Sprite ?? "";
        bool builtInSquare = sprite is "circle" or "coin" or "heart" or "cup" || sprite.StartsWith("icon:", StringComparison.Ordinal);
        if (builtInSquare || img.PreserveAspect) r = Square(r);

        if (img.Type == ImageType.Filled && img.FillAmount <= 0) return;
        bool filled = img.Type == ImageType.Filled && img.FillAmount < 1;

        if (filled && img.FillMethod == FillMethod.Radial360)
        {
            DrawRadial(img, r, col, sprite);
            return;
        }
        if (filled)
        {
            var clip = FillClip(img, r);
            Raylib.BeginScissorMode((int)MathF.Floor(clip.X), (int)MathF.Floor(clip.Y), (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
            DrawShape(img, r, col, sprite, s);
            Raylib.EndScissorMode();
        }
        else DrawShape(img, r, col, sprite, s);
    }

    static Rectangle FillClip(UiImage img, Rectangle r)
    {
        float f = img.FillAmount;
        if (img.FillMethod == FillMethod.Horizontal)
            return img.FillOrigin == 1 ? new Rectangle(r.X + r.Width * (1 - f), r.Y, r.Width * f, r.Height) : new Rectangle(r.X, r.Y, r.Width * f, r.Height);
        // Vertical: origin 0 is the bottom (screen y grows down).
        return img.FillOrigin == 1 ? new Rectangle(r.X, r.Y, r.Width, r.Height * f) : new Rectangle(r.X, r.Y + r.Height * (1 - f), r.Width, r.Height * f);
    }

    void DrawRadial(UiImage img, Rectangle r, EColor col, string sprite)
    {
        var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        // Raylib angles: 0 = right, growing clockwise on screen. Origins: 0 bottom, 1 right, 2 top, 3 left.
        float start = img.FillOrigin switch { 1 => 0f, 2 => 270f, 3 => 180f, _ => 90f };
        float sweep = 360f * img.FillAmount;
        // Clockwise in the UI means clockwise on screen too.
        float a0 = img.FillClockwise ? start : start - sweep, a1 = img.FillClockwise ? start + sweep : start;
        var rl = Rl(col);
        if (sprite is "circle" or "coin" || sprite.StartsWith("icon:", StringComparison.Ordinal) || sprite is "heart" or "cup")
        {
            Raylib.DrawCircleSector(c, MathF.Min(r.Width, r.Height) / 2, a0, a1, 64, rl);
            return;
        }
        // Rectangles: a fan from the centre to the rectangle's edge.
        int steps = Math.Max(4, (int)(sweep / 4));
        Vector2 prev = EdgePoint(r, c, a0);
        for (int i = 1; i <= steps; i++)
        {
            var p = EdgePoint(r, c, a0 + (a1 - a0) * i / steps);
            Tri(c, prev, p, rl);
            prev = p;
        }
    }

    static Vector2 EdgePoint(Rectangle r, Vector2 c, float deg)
    {
        var d = new Vector2(MathF.Cos(deg * MathX.Deg2Rad), MathF.Sin(deg * MathX.Deg2Rad));
        float tx = MathF.Abs(d.X) < 1e-6f ? float.MaxValue : r.Width / 2 / MathF.Abs(d.X);
        float ty = MathF.Abs(d.Y) < 1e-6f ? float.MaxValue : r.Height / 2 / MathF.Abs(d.Y);
        return c + d * MathF.Min(tx, ty);
    }

    void DrawShape(UiImage img, Rectangle r, EColor col, string sprite, float s)
    {
        float edge = MathF.Max(0, img.EdgeDepth * s);
        if (edge > 0 && edge < r.Height)
        {
            // The darker lower edge: the whole shape in the dark shade, the face over it, raised by the edge.
            DrawPicture(sprite, r, Darker(col, img.EdgeDarken), img.CornerRadius * s, img);
            r = new Rectangle(r.X, r.Y, r.Width, r.Height - edge);
        }
        DrawPicture(sprite, r, col, img.CornerRadius * s, img);
    }

    void DrawPicture(string sprite, Rectangle r, EColor col, float radius, UiImage? img)
    {
        var rl = Rl(col);
        switch (sprite)
        {
            case "": Raylib.DrawRectangleRec(r, rl); return;
            case "rounded": Rounded(r, radius, rl); return;
            case "circle": Circle(r, rl); return;
            case "coin": DrawCoin(r, col); return;
            case "heart": DrawHeart(r, rl); return;
            case "cup": DrawCup(r, col); return;
        }
        if (UiIcons.IsIconSprite(sprite)) { DrawIcon(sprite, r, rl, col); return; }
        var tex = Texture(sprite);
        if (tex is { } t) Textured(t, r, rl);
        else Rounded(r, radius, rl);
    }

    // Kept out of line, as is Rounded: a native call's first run from each method that makes it allocates, so
    // the warm-up must run the very method play draws with, whatever the compiler inlines where.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void Circle(Rectangle r, RlColor col) => Raylib.DrawCircleV(Center(r), r.Width / 2, col);

    [MethodImpl(MethodImplOptions.NoInlining)]
    static void Textured(Texture2D t, Rectangle r, RlColor col) =>
        Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), r, Vector2.Zero, 0, col);

    Texture2D? Texture(string path)
    {
        if (_textures.TryGetValue(path, out var t)) return t;
        Texture2D? loaded = null;
        // Only a regular file inside the content folder, never an absolute or climbing path.
        var bytes = Engine.Content.UiSprites.Read(TextureRoot ?? Engine.Content.ContentDatabase.Current?.Root, path, out var problem);
        if (bytes != null)
        {
            var img = Raylib.LoadImageFromMemory(Path.GetExtension(path).ToLowerInvariant(), bytes);
            if (Raylib.IsImageValid(img))
            {
                var tex = Raylib.LoadTextureFromImage(img);
                if (Raylib.IsTextureValid(tex)) { Raylib.SetTextureFilter(tex, TextureFilter.Bilinear); loaded = tex; }
            }
            Raylib.UnloadImage(img);
        }
        if (loaded == null) Warn("tex:" + path, $"UI sprite \"{Engine.LogText.Escape(path)}\" is not a built-in shape or a readable image{(problem != null ? $" ({Engine.LogText.Escape(problem)})" : "")}; drawing a plain shape.");
        _textures[path] = loaded;
        return loaded;
    }

    static Vector2 Center(Rectangle r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);

    // ---- text ----

    Font PickFont(bool bold, float px, out float baseSize)
    {
        var family = bold ? _bold : _regular;
        if (family == null) { var f = Raylib.GetFontDefault(); baseSize = f.BaseSize; return f; }
        for (int i = 0; i < FontSizes.Length; i++)
            if (FontSizes[i] >= px * 0.9f) { baseSize = FontSizes[i]; return family[i]; }
        baseSize = FontSizes[^1];
        return family[^1];
    }

    void DrawText(Text t)
    {
        var col = t.DrawColor;
        if (col.A <= 0.002f || t.Value.Length == 0) return;
        var rt = t.RectTransform;
        var r = ToScreen(rt.ScreenRect);
        float s = MathF.Min(rt.ScreenScale.X, rt.ScreenScale.Y);
        float px = t.FontSize * s;
        if (px < 1) return;
        var font = PickFont(t.Bold, px, out _);
        float spacing = _bold == null ? px / 10 : 0;

        // A one-line text that does not wrap (the HUD's counters, the banners) is drawn as it is: no layout kept,
        // so a text shown for the first time in play costs nothing.
        bool wrap = t.Wrap && r.Width > 0;
        TextLayout? layout = null;
        float singleWidth = 0;
        int count = 1;
        if (wrap || t.Value.AsSpan().IndexOfAny('\r', '\n') >= 0)
        {
            layout = Layout(t, ref font, ref px, spacing, r.Width);
            count = layout.Lines.Count;
        }
        else
        {
            singleWidth = Raylib.MeasureTextEx(font, t.Value, px, spacing).X;
            if (Shrink(t, singleWidth, r.Width, ref px, ref font)) singleWidth = Raylib.MeasureTextEx(font, t.Value, px, spacing).X;
        }

        float lineH = px * t.LineSpacing;
        float total = lineH * (count - 1) + px;
        var align = t.AlignmentFactors;
        // Alignment y: 1 = top; screen y grows down.
        float y = r.Y + (r.Height - total) * (1 - align.Y);
        var main = Rl(col);
        var shadow = Rl(t.ShadowColor * new EColor(1, 1, 1, col.A));
        var outline = Rl(t.OutlineColor * new EColor(1, 1, 1, col.A));
        var shadowOff = new Vector2(t.ShadowOffset.X, -t.ShadowOffset.Y) * s;
        float ow = t.OutlineWidth * s;
        for (int li = 0; li < count; li++)
        {
            var line = layout?.Lines[li] ?? t.Value;
            float w = layout?.Widths[li] ?? singleWidth;
            var pos = new Vector2(MathF.Round(r.X + (r.Width - w) * align.X), MathF.Round(y));
            if (shadowOff != Vector2.Zero) Raylib.DrawTextEx(font, line, pos + shadowOff, px, spacing, shadow);
            if (ow > 0)
            {
                for (int i = 0; i < 12; i++)
                {
                    float a = i * 30 * MathX.Deg2Rad;
                    Raylib.DrawTextEx(font, line, pos + new Vector2(MathF.Cos(a), MathF.Sin(a)) * ow, px, spacing, outline);
                }
            }
            Raylib.DrawTextEx(font, line, pos, px, spacing, main);
            y += lineH;
        }
    }

    /// <summary>The lines of a text that wraps or holds line breaks, kept until its text (or, when it wraps, its size or box) changes.</summary>
    sealed class TextLayout
    {
        public string? Value;
        public float Px, Spacing, Width;
        public bool Wrap;
        public readonly List<string> Lines = new();
        public readonly List<float> Widths = new();
    }

    readonly System.Runtime.CompilerServices.ConditionalWeakTable<Text, TextLayout> _layouts = new();

    /// <summary>Lines and widths of <paramref name="t"/>; <paramref name="px"/> shrinks when the text must fit its box.</summary>
    TextLayout Layout(Text t, ref Font font, ref float px, float spacing, float width)
    {
        var l = _layouts.GetOrCreateValue(t);
        bool wrap = t.Wrap && width > 0;
        if (!string.Equals(l.Value, t.Value, StringComparison.Ordinal) || l.Wrap != wrap
            || (wrap && (l.Px != px || l.Spacing != spacing || l.Width != width)))
        {
            l.Value = t.Value; l.Wrap = wrap; l.Px = px; l.Spacing = spacing; l.Width = width;
            l.Lines.Clear();
            foreach (var raw in t.Value.Replace("\r", "").Split('\n'))
            {
                if (wrap) WrapLine(font, raw, px, spacing, width, l.Lines);
                else l.Lines.Add(raw);
            }
        }
        // Widths follow the size, which animates (a counter's pop): measured each frame, nothing allocated.
        l.Widths.Clear();
        float widest = 0;
        foreach (var line in l.Lines) { float w = Raylib.MeasureTextEx(font, line, px, spacing).X; l.Widths.Add(w); widest = MathF.Max(widest, w); }
        if (Shrink(t, widest, width, ref px, ref font))
        {
            l.Widths.Clear();
            foreach (var line in l.Lines) l.Widths.Add(Raylib.MeasureTextEx(font, line, px, spacing).X);
        }
        return l;
    }

    // A shrink-to-fit text wider than its box is drawn smaller, down to half size.
    bool Shrink(Text t, float widest, float width, ref float px, ref Font font)
    {
        if (!t.ShrinkToFit || width <= 0 || widest <= width) return false;
        px *= MathF.Max(0.5f, width / widest);
        font = PickFont(t.Bold, px, out _);
        return true;
    }

    static void WrapLine(Font font, string text, float px, float spacing, float width, List<string> into)
    {
        var words = text.Split(' ');
        var current = "";
        foreach (var word in words)
        {
            var attempt = current.Length == 0 ? word : current + " " + word;
            if (current.Length > 0 && Raylib.MeasureTextEx(font, attempt, px, spacing).X > width)
            {
                into.Add(current);
                current = word;
            }
            else current = attempt;
        }
        into.Add(current);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_bold != null) foreach (var f in _bold) Raylib.UnloadFont(f);
        if (_regular != null && !ReferenceEquals(_regular, _bold)) foreach (var f in _regular) Raylib.UnloadFont(f);
        foreach (var t in _textures.Values) if (t is { } tex) Raylib.UnloadTexture(tex);
        _textures.Clear();
    }
}
