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
public sealed class UiRenderer : IDisposable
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
        _bold = LoadFamily(BoldFonts);
        _regular = LoadFamily(RegularFonts) ?? _bold;
        if (_bold == null) Log.Warning("No TTF font found (DejaVu Sans); UI text uses Raylib's built-in font.");
    }

    static Font[]? LoadFamily(string[] candidates)
    {
        var path = candidates.FirstOrDefault(File.Exists);
        if (path == null) return null;
        var codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).Concat([0x2022, 0x2026, 0x20AC, 0x2605, 0x00D7]).ToArray();
        var fonts = new Font[FontSizes.Length];
        for (int i = 0; i < FontSizes.Length; i++)
        {
            fonts[i] = Raylib.LoadFontEx(path, FontSizes[i], codepoints, codepoints.Length);
            if (!Raylib.IsFontValid(fonts[i])) { Log.Warning($"Could not load font {path}."); return null; }
            Raylib.SetTextureFilter(fonts[i].Texture, TextureFilter.Bilinear);
        }
        return fonts;
    }

    public void Draw(Runtime runtime, int screenWidth, int screenHeight)
    {
        if (_disposed || screenWidth <= 0 || screenHeight <= 0) return;
        InputState.Of(runtime).SetScreenSize(screenWidth, screenHeight);
        _screenH = screenHeight;
        var events = EventSystem.Of(runtime);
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

    void DrawPicture(string sprite, Rectangle r, EColor col, float radius, UiImage img)
    {
        var rl = Rl(col);
        switch (sprite)
        {
            case "": Raylib.DrawRectangleRec(r, rl); return;
            case "rounded": Rounded(r, radius, rl); return;
            case "circle": Raylib.DrawCircleV(Center(r), r.Width / 2, rl); return;
            case "coin": DrawCoin(r, col); return;
            case "heart": DrawHeart(r, rl); return;
            case "cup": DrawCup(r, col); return;
        }
        if (UiIcons.IsIconSprite(sprite)) { DrawIcon(sprite, r, rl, col); return; }
        var tex = Texture(sprite);
        if (tex is { } t)
            Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), r, Vector2.Zero, 0, rl);
        else
            Rounded(r, radius, rl);
    }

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

    static void DrawCoin(Rectangle r, EColor tint)
    {
        var c = Center(r); float R = r.Width / 2;
        Raylib.DrawCircleV(c + new Vector2(0, R * 0.08f), R, Rl(new EColor(0.78f, 0.45f, 0.05f) * tint));
        Raylib.DrawCircleV(c, R, Rl(new EColor(1f, 0.72f, 0.12f) * tint));
        Raylib.DrawCircleV(c, R * 0.74f, Rl(new EColor(0.98f, 0.62f, 0.08f) * tint));
        Raylib.DrawCircleV(c, R * 0.64f, Rl(new EColor(1f, 0.8f, 0.22f) * tint));
        // A raised star on the face and a shine.
        Star(c, R * 0.42f, R * 0.19f, Rl(new EColor(1f, 0.93f, 0.55f) * tint));
        Raylib.DrawCircleV(c + new Vector2(-R * 0.45f, -R * 0.45f), R * 0.12f, Rl(new EColor(1, 1, 1, 0.7f) * tint));
    }

    static void Star(Vector2 c, float outer, float inner, RlColor col)
    {
        for (int i = 0; i < 10; i++)
        {
            float a0 = (-90 + i * 36) * MathX.Deg2Rad, a1 = (-90 + (i + 1) * 36) * MathX.Deg2Rad;
            float r0 = i % 2 == 0 ? outer : inner, r1 = i % 2 == 0 ? inner : outer;
            Tri(c, c + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * r0, c + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * r1, col);
        }
    }

    static void DrawHeart(Rectangle r, RlColor col)
    {
        // One fan over the classic heart curve: no overlapping parts, so a translucent heart stays even.
        float S = r.Width; var c = Center(r);
        float k = 0.9f * S / 32f;
        var centre = c;
        Vector2 At(float t) => c + new Vector2(16 * MathF.Pow(MathF.Sin(t), 3),
            -(13 * MathF.Cos(t) - 5 * MathF.Cos(2 * t) - 2 * MathF.Cos(3 * t) - MathF.Cos(4 * t)) - 2.5f) * k;
        const int N = 72;
        var prev = At(0);
        for (int i = 1; i <= N; i++)
        {
            var p = At(i * MathF.Tau / N);
            Tri(centre, prev, p, col);
            prev = p;
        }
    }

    static void DrawCup(Rectangle r, EColor tint)
    {
        float S = r.Width; var c = Center(r);
        Vector2 P(float x, float y) => c + new Vector2(x, y) * S;
        Rectangle R(float x0, float y0, float x1, float y1) => new(c.X + x0 * S, c.Y + y0 * S, (x1 - x0) * S, (y1 - y0) * S);
        var gold = Rl(new EColor(1f, 0.76f, 0.15f) * tint);
        var dark = Rl(new EColor(0.85f, 0.52f, 0.05f) * tint);
        Raylib.DrawRing(P(-0.3f, -0.16f), 0.08f * S, 0.14f * S, 0, 360, 32, dark);
        Raylib.DrawRing(P(0.3f, -0.16f), 0.08f * S, 0.14f * S, 0, 360, 32, dark);
        Raylib.DrawCircleSector(P(0, -0.14f), 0.3f * S, 0, 180, 32, gold);
        Raylib.DrawRectangleRec(R(-0.3f, -0.4f, 0.3f, -0.14f), gold);
        Raylib.DrawRectangleRec(R(-0.06f, 0.14f, 0.06f, 0.3f), dark);
        Rounded(R(-0.22f, 0.28f, 0.22f, 0.42f), 0.04f * S, gold);
        Raylib.DrawRectangleRec(R(-0.2f, -0.36f, -0.12f, -0.08f), Rl(new EColor(1, 1, 1, 0.45f) * tint));
    }

    static void DrawIcon(string sprite, Rectangle r, RlColor col, EColor tint)
    {
        float S = r.Width; var c = Center(r);
        Vector2 P(float x, float y) => c + new Vector2(x, y) * S;
        Rectangle R(float x0, float y0, float x1, float y1) => new(c.X + x0 * S, c.Y + y0 * S, (x1 - x0) * S, (y1 - y0) * S);
        void Line(float x0, float y0, float x1, float y1, float w)
        {
            Raylib.DrawLineEx(P(x0, y0), P(x1, y1), w * S, col);
            Raylib.DrawCircleV(P(x0, y0), w * S / 2, col);
            Raylib.DrawCircleV(P(x1, y1), w * S / 2, col);
        }
        if (!UiIcons.TryParse(sprite, out var icon)) { Raylib.DrawCircleV(c, 0.3f * S, col); return; }
        switch (icon)
        {
            case UiIcon.Play: Tri(P(-0.22f, -0.34f), P(-0.22f, 0.34f), P(0.36f, 0), col); break;
            case UiIcon.Pause: Rounded(R(-0.26f, -0.32f, -0.07f, 0.32f), 0.05f * S, col); Rounded(R(0.07f, -0.32f, 0.26f, 0.32f), 0.05f * S, col); break;
            case UiIcon.Plus: Rounded(R(-0.08f, -0.34f, 0.08f, 0.34f), 0.06f * S, col); Rounded(R(-0.34f, -0.08f, 0.34f, 0.08f), 0.06f * S, col); break;
            case UiIcon.Close: Line(-0.26f, -0.26f, 0.26f, 0.26f, 0.15f); Line(0.26f, -0.26f, -0.26f, 0.26f, 0.15f); break;
            case UiIcon.Check: Line(-0.3f, 0.02f, -0.08f, 0.24f, 0.15f); Line(-0.08f, 0.24f, 0.32f, -0.22f, 0.15f); break;
            case UiIcon.Back: Line(-0.26f, 0, 0.3f, 0, 0.14f); Line(-0.26f, 0, -0.02f, -0.24f, 0.14f); Line(-0.26f, 0, -0.02f, 0.24f, 0.14f); break;
            case UiIcon.Home:
                Tri(P(0, -0.38f), P(-0.4f, 0.02f), P(0.4f, 0.02f), col);
                Raylib.DrawRectangleRec(R(-0.27f, -0.02f, 0.27f, 0.36f), col);
                break;
            case UiIcon.Star: Star(c, 0.44f * S, 0.2f * S, col); break;
            case UiIcon.Lock:
                Raylib.DrawRing(P(0, -0.1f), 0.13f * S, 0.21f * S, 180, 360, 32, col);
                Raylib.DrawRectangleRec(R(-0.21f, -0.11f, -0.13f, -0.02f), col);
                Raylib.DrawRectangleRec(R(0.13f, -0.11f, 0.21f, -0.02f), col);
                Rounded(R(-0.3f, -0.04f, 0.3f, 0.38f), 0.07f * S, col);
                break;
            case UiIcon.Sound:
                Raylib.DrawRectangleRec(R(-0.36f, -0.12f, -0.16f, 0.12f), col);
                Tri(P(-0.2f, -0.12f), P(0.04f, -0.32f), P(0.04f, 0.32f), col);
                Tri(P(-0.2f, -0.12f), P(0.04f, 0.32f), P(-0.2f, 0.12f), col);
                Raylib.DrawRing(P(0.04f, 0), 0.14f * S, 0.21f * S, -50, 50, 24, col);
                Raylib.DrawRing(P(0.04f, 0), 0.28f * S, 0.35f * S, -50, 50, 24, col);
                break;
            case UiIcon.Music:
                Raylib.DrawCircleV(P(-0.2f, 0.22f), 0.13f * S, col);
                Raylib.DrawCircleV(P(0.2f, 0.14f), 0.13f * S, col);
                Raylib.DrawRectangleRec(R(-0.1f, -0.3f, -0.02f, 0.22f), col);
                Raylib.DrawRectangleRec(R(0.3f, -0.38f, 0.38f, 0.14f), col);
                Raylib.DrawLineEx(P(-0.06f, -0.26f), P(0.34f, -0.34f), 0.14f * S, col);
                break;
            case UiIcon.Vibrate:
                Rounded(R(-0.15f, -0.32f, 0.15f, 0.32f), 0.06f * S, col);
                Line(-0.26f, -0.18f, -0.34f, -0.06f, 0.06f); Line(-0.34f, -0.06f, -0.26f, 0.06f, 0.06f); Line(-0.26f, 0.06f, -0.34f, 0.18f, 0.06f);
                Line(0.26f, -0.18f, 0.34f, -0.06f, 0.06f); Line(0.34f, -0.06f, 0.26f, 0.06f, 0.06f); Line(0.26f, 0.06f, 0.34f, 0.18f, 0.06f);
                break;
            case UiIcon.Settings:
                Raylib.DrawRing(c, 0.12f * S, 0.3f * S, 0, 360, 48, col);
                for (int i = 0; i < 8; i++)
                {
                    float a = i * 45f;
                    var at = c + new Vector2(MathF.Cos(a * MathX.Deg2Rad), MathF.Sin(a * MathX.Deg2Rad)) * 0.32f * S;
                    Raylib.DrawRectanglePro(new Rectangle(at.X, at.Y, 0.15f * S, 0.16f * S), new Vector2(0.075f * S, 0.08f * S), a, col);
                }
                break;
            case UiIcon.Retry:
                Raylib.DrawRing(c, 0.2f * S, 0.32f * S, -30, 250, 48, col);
                {
                    float a = -30 * MathX.Deg2Rad; var dir = new Vector2(MathF.Cos(a), MathF.Sin(a)); var tan = new Vector2(-dir.Y, dir.X);
                    var mid = c + dir * 0.26f * S;
                    Tri(mid + dir * 0.16f * S, mid - dir * 0.16f * S, mid - tan * 0.16f * S, col);
                }
                break;
            case UiIcon.Video:
                Rounded(R(-0.38f, -0.22f, 0.14f, 0.22f), 0.07f * S, col);
                Tri(P(0.1f, 0), P(0.4f, -0.22f), P(0.4f, 0.22f), col);
                break;
            case UiIcon.Shop:
                Raylib.DrawRing(P(0, -0.12f), 0.11f * S, 0.18f * S, 180, 360, 32, col);
                Rounded(R(-0.3f, -0.12f, 0.3f, 0.38f), 0.07f * S, col);
                break;
            case UiIcon.Magnet:
                Raylib.DrawRing(P(0, 0), 0.14f * S, 0.36f * S, 0, 180, 32, col);
                Raylib.DrawRectangleRec(R(-0.36f, -0.22f, -0.14f, 0.005f), col);
                Raylib.DrawRectangleRec(R(0.14f, -0.22f, 0.36f, 0.005f), col);
                Raylib.DrawRectangleRec(R(-0.36f, -0.36f, -0.14f, -0.22f), Rl(Lighter(tint, 0.6f)));
                Raylib.DrawRectangleRec(R(0.14f, -0.36f, 0.36f, -0.22f), Rl(Lighter(tint, 0.6f)));
                break;
        }
    }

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

        var layout = Layout(t, ref font, ref px, spacing, r.Width);
        var lines = layout.Lines;

        float lineH = px * t.LineSpacing;
        float total = lineH * (lines.Count - 1) + px;
        var align = t.AlignmentFactors;
        // Alignment y: 1 = top; screen y grows down.
        float y = r.Y + (r.Height - total) * (1 - align.Y);
        var main = Rl(col);
        var shadow = Rl(t.ShadowColor * new EColor(1, 1, 1, col.A));
        var outline = Rl(t.OutlineColor * new EColor(1, 1, 1, col.A));
        var shadowOff = new Vector2(t.ShadowOffset.X, -t.ShadowOffset.Y) * s;
        float ow = t.OutlineWidth * s;
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            float w = layout.Widths[li];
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

    /// <summary>A text's lines, kept until its text (or, when it wraps, its size or box) changes: drawn every frame.</summary>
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
        if (t.ShrinkToFit && width > 0 && widest > width)
        {
            px *= MathF.Max(0.5f, width / widest);
            font = PickFont(t.Bold, px, out _);
            l.Widths.Clear();
            foreach (var line in l.Lines) l.Widths.Add(Raylib.MeasureTextEx(font, line, px, spacing).X);
        }
        return l;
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
