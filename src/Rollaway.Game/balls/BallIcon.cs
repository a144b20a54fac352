using System.Globalization;
using System.IO.Compression;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Rollaway.Engine;
using Rollaway.Engine.Rendering;
using Rollaway.Engine.UI;

namespace Rollaway.Game;

public enum BallFace { None, Happy, Grumpy }

/// <summary>
/// A ball's picture for the HUD, the shop and the offers. Either a fixed UI sprite (a built-in shape or a
/// PNG path), or, when <see cref="Sprite"/> is empty, a glossy ball painted from the look below: its
/// colours, its pattern as the ball shader draws it, and its face. Painted icons are drawn once into the
/// data folder and reused.
/// </summary>
public class BallIcon
{
    /// <summary>A fixed sprite; empty paints the icon from the look fields.</summary>
    public string Sprite = "";
    public Color Color = Color.White;
    public TexturePattern Pattern;
    public Color PatternColor = Color.White;
    public float PatternScale = 4f;
    public BallFace Face;
    /// <summary>A gold crown over the ball (balls that wear one).</summary>
    public bool Crown;

    /// <summary>Edge of a painted icon in pixels.</summary>
    public const int Size = 128;

    /// <summary>The sprite an image should show: the fixed one, else the painted PNG ("circle" if it cannot be written).</summary>
    public string SpritePath
    {
        get
        {
            if (!string.IsNullOrEmpty(Sprite)) return Sprite;
            // The look is fixed once loaded; finding the file hashes and touches the disk, and offers
            // ask every couple of seconds in play, so remember it (with the data folder it is in).
            var folder = Device.DataDirectory;
            if (_painted != null && _paintedIn == folder && File.Exists(_painted)) return _painted;
            _painted = BallIconPainter.CachedFile(this);
            _paintedIn = folder;
            return _painted ?? "circle";
        }
    }

    string? _painted, _paintedIn;

    /// <summary>Shows this icon on an image.</summary>
    public void Apply(Image image)
    {
        if (image == null) return;
        var sprite = SpritePath;
        image.Sprite = sprite;
        // A painted picture carries its own colours; a plain shape takes the ball's.
        image.Color = sprite.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? Color.White : Color;
        image.PreserveAspect = true;
    }

    /// <summary>A stable text of the look, so a changed look gets a new file.</summary>
    internal string LookKey() => string.Create(CultureInfo.InvariantCulture,
        $"{Color.R:F3},{Color.G:F3},{Color.B:F3},{Color.A:F3}|{Pattern}|{PatternColor.R:F3},{PatternColor.G:F3},{PatternColor.B:F3},{PatternColor.A:F3}|{PatternScale:F3}|{Face}|{Crown}|{Size}|v1");
}

/// <summary>Paints ball icons on the CPU: a lit, glossy sphere with the shader's patterns and an optional face.</summary>
public static class BallIconPainter
{
    static readonly object Gate = new();
    static readonly Vector3 Light = Vector3.Normalize(new Vector3(-0.45f, 0.6f, 0.65f));

    /// <summary>The painted icon's file in the data folder, written on first use; null when it cannot be written.</summary>
    public static string? CachedFile(BallIcon icon)
    {
        try
        {
            var hash = Convert.ToHexString(SHA1.HashData(Encoding.UTF8.GetBytes(icon.LookKey())))[..12].ToLowerInvariant();
            var dir = Path.Combine(Device.DataDirectory, "icons");
            var file = Path.Combine(dir, "ball-" + hash + ".png");
            lock (Gate)
            {
                if (File.Exists(file)) return file;
                // Icons are a cache: on a nearly full disk the room goes to progress, and the plain sprite stands in.
                if (LowOnSpace(Device.DataDirectory)) return null;
                Directory.CreateDirectory(dir);
                var tmp = file + ".tmp";
                File.WriteAllBytes(tmp, EncodePng(Paint(icon, BallIcon.Size), BallIcon.Size, BallIcon.Size));
                File.Move(tmp, file, overwrite: true);
            }
            return file;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Ball icon could not be written: {e.Message}");
            return null;
        }
    }

    const long MinimumFreeBytes = 2 << 20;

    static bool LowOnSpace(string folder)
    {
        try
        {
            var existing = Path.GetFullPath(folder);
            while (!Directory.Exists(existing) && Path.GetDirectoryName(existing) is { } up) existing = up;
            var drive = new DriveInfo(existing);
            return drive.AvailableFreeSpace < MinimumFreeBytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return false; }
    }

    /// <summary>RGBA bytes (straight alpha), rows from the top.</summary>
    public static byte[] Paint(BallIcon icon, int size)
    {
        var px = new byte[size * size * 4];
        float r = size * 0.46f, c = (size - 1) / 2f;
        // Turn the ball a little so the pattern reads as round.
        var tilt = Quaternion.CreateFromYawPitchRoll(0.5f, 0.35f, 0.15f);
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float dx = (x - c) / r, dy = (c - y) / r;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            int i = (y * size + x) * 4;
            if (icon.Crown && CrownAt(dx, dy) is { } gold)
            {
                px[i] = ToByte(gold.R); px[i + 1] = ToByte(gold.G); px[i + 2] = ToByte(gold.B); px[i + 3] = 255;
                continue;
            }
            float cover = Math.Clamp((1f - d) * r + 0.5f, 0f, 1f);
            if (cover <= 0f) continue;
            float z = MathF.Sqrt(MathF.Max(0f, 1f - MathF.Min(d, 1f) * MathF.Min(d, 1f)));
            var n = Vector3.Normalize(new Vector3(dx, dy, z));
            var surface = Vector3.Transform(n, tilt);
            var col = Surface(icon, surface, n, dx, dy);
            float diff = MathF.Max(Vector3.Dot(n, Light), 0f);
            var h = Vector3.Normalize(Light + Vector3.UnitZ);
            float spec = MathF.Pow(MathF.Max(Vector3.Dot(n, h), 0f), 40f) * 0.9f;
            float rim = 1f - 0.25f * MathF.Pow(1f - z, 3f);
            var lit = new Vector3(col.R, col.G, col.B) * (0.45f + 0.7f * diff) * rim + new Vector3(spec);
            px[i] = ToByte(lit.X); px[i + 1] = ToByte(lit.Y); px[i + 2] = ToByte(lit.Z); px[i + 3] = ToByte(cover);
        }
        return px;
    }

    // Called per pixel: the shapes' positions are built once.
    static readonly float[] CrownPoints = [-0.3f, 0f, 0.3f], CrownGems = [-0.22f, 0f, 0.22f], EyeXs = [-0.32f, 0.32f];

    // A band with three points, tilted onto the top of the ball; lighter towards the top left.
    static Color? CrownAt(float x, float y)
    {
        float cx = x + 0.12f, cy = y - 0.5f;
        float ux = cx * 0.97f + cy * 0.24f, uy = -cx * 0.24f + cy * 0.97f;
        if (MathF.Abs(ux) > 0.42f || uy < -0.12f || uy > 0.42f) return null;
        bool band = uy < 0.06f;
        bool point = false;
        foreach (var px in CrownPoints)
            if (uy - 0.06f < 0.36f * (1f - MathF.Abs(ux - px) / 0.14f)) point = true;
        if (!band && !point) return null;
        foreach (var gx in CrownGems)
            if (band && MathF.Abs(ux - gx) < 0.05f && MathF.Abs(uy + 0.03f) < 0.05f) return new Color(1f, 0.35f, 0.35f);
        float shade = 0.85f + 0.3f * (uy + 0.12f) - 0.15f * ux;
        return new Color(1f * shade, 0.78f * shade, 0.15f * shade);
    }

    static Color Surface(BallIcon icon, Vector3 s, Vector3 view, float dx, float dy)
    {
        var baseCol = icon.Color;
        // The sphere mesh's UVs: u round the vertical axis, v from the top.
        float phi = MathF.Acos(Math.Clamp(s.Y, -1f, 1f));
        float theta = MathF.Atan2(s.Z, s.X);
        if (theta < 0) theta += 2 * MathF.PI;
        float u = theta / (2 * MathF.PI), v = phi / MathF.PI;
        float k = Pattern(icon.Pattern, u * icon.PatternScale, v * icon.PatternScale);
        var col = Color.Lerp(baseCol, icon.PatternColor with { A = 1f }, k * icon.PatternColor.A);
        if (icon.Face != BallFace.None) col = FaceAt(icon.Face, col, dx, dy);
        return col;
    }

    static float Pattern(TexturePattern kind, float px, float py)
    {
        float Fract(float f) => f - MathF.Floor(f);
        switch (kind)
        {
            case TexturePattern.Stripes: return Fract(px) >= 0.5f ? 1f : 0f;
            case TexturePattern.Checker: return ((int)MathF.Floor(px) + (int)MathF.Floor(py)) % 2 == 0 ? 0f : 1f;
            case TexturePattern.Dots:
                float ox = Fract(px) - 0.5f, oy = Fract(py) - 0.5f;
                return MathF.Sqrt(ox * ox + oy * oy) < 0.3f ? 1f : 0f;
            default: return 0f;
        }
    }

    static Color FaceAt(BallFace face, Color col, float x, float y)
    {
        var white = Color.White; var ink = new Color(0.12f, 0.12f, 0.16f);
        foreach (var ex in EyeXs)
        {
            float ey = 0.2f;
            float de = MathF.Sqrt((x - ex) * (x - ex) + (y - ey) * (y - ey));
            if (de < 0.1f) return ink;
            if (de < 0.2f) return white;
            // Frowning brows over the eyes.
            if (face == BallFace.Grumpy)
            {
                float slope = ex < 0 ? -0.35f : 0.35f;
                float by = 0.45f + slope * (x - ex);
                if (MathF.Abs(x - ex) < 0.2f && MathF.Abs(y - by) < 0.045f) return ink;
            }
        }
        // Mouth: an arc below the eyes, up for a smile, flat and short when grumpy.
        if (face == BallFace.Happy)
        {
            float dm = MathF.Sqrt(x * x + (y + 0.05f) * (y + 0.05f));
            if (y < -0.1f && MathF.Abs(dm - 0.35f) < 0.045f) return new Color(0.48f, 0.13f, 0.19f);
        }
        else if (MathF.Abs(y + 0.3f) < 0.04f && MathF.Abs(x) < 0.22f) return ink;
        return col;
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>A minimal RGBA8 PNG (one IDAT, no filtering).</summary>
    public static byte[] EncodePng(byte[] rgba, int width, int height)
    {
        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
            for (int y = 0; y < height; y++)
            {
                z.WriteByte(0);
                z.Write(rgba, y * width * 4, width * 4);
            }
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        WriteBE(header, 0, width); WriteBE(header, 4, height);
        header[8] = 8; header[9] = 6; // 8 bits, RGBA
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4]; WriteBE(len, 0, data.Length); s.Write(len);
        var body = new byte[4 + data.Length];
        Encoding.ASCII.GetBytes(type, 0, 4, body, 0);
        data.CopyTo(body, 4);
        s.Write(body);
        var crc = new byte[4]; WriteBE(crc, 0, (int)Crc32(body)); s.Write(crc);
    }

    static void WriteBE(byte[] b, int at, int v) { b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v; }

    static uint[]? _crcTable;

    static uint Crc32(byte[] data)
    {
        var table = _crcTable ??= BuildCrcTable();
        uint crc = 0xFFFFFFFF;
        foreach (var b in data) crc = table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc ^ 0xFFFFFFFF;
    }

    static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
