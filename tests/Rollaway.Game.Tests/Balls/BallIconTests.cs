/*
 * Checks ball icons at both ends: the raw pixels BallIconPainter returns, and the PNG file and UI
 * image that BallIcon makes of them. xUnit builds a new instance for each test, so the constructor
 * points the global Device.DataDirectory at a folder of its own and Dispose removes it. The last
 * test blocks the icon folder on purpose to reach the fallback sprite.
 */
using Rollaway.Engine;
using Rollaway.Engine.Rendering;
using Rollaway.Engine.UI;

namespace Rollaway.Game.Tests.Balls;

public class BallIconTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "rollaway-icons-" + Guid.NewGuid().ToString("N"));
    public BallIconTests() => Device.DataDirectory = _dir;
    public void Dispose()
    {
        // The painter test need not write a file, so the folder may not exist; the
        // DirectoryNotFoundException this raises is an IOException and is swallowed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Pixels run row by row with four bytes each, alpha last: in a 64-wide image (40, 40) starts
    /// at byte (40 * 64 + 40) * 4 = 10400.
    /// </summary>
    static byte[] Pixel(byte[] rgba, int size, int x, int y) => rgba.AsSpan((y * size + x) * 4, 4).ToArray();

    [Fact]
    public void Painter_DrawsAnOpaqueBallOnAClearSquare_WithItsPatternAndFace()
    {
        var plain = new BallIcon { Color = Color.Red };
        var px = BallIconPainter.Paint(plain, 64);
        Assert.Equal(0, Pixel(px, 64, 0, 0)[3]);
        Assert.Equal(255, Pixel(px, 64, 32, 40)[3]);
        var centre = Pixel(px, 64, 40, 40);
        Assert.True(centre[0] > 100 && centre[1] < 60 && centre[2] < 60, "red ball");

        // Each variant differs from the plain red ball in one property, so a changed picture can
        // only come from that property.
        foreach (var other in new[]
        {
            new BallIcon { Color = Color.Red, Pattern = TexturePattern.Stripes },
            new BallIcon { Color = Color.Red, Pattern = TexturePattern.Dots },
            new BallIcon { Color = Color.Red, Pattern = TexturePattern.Checker },
            new BallIcon { Color = Color.Red, Face = BallFace.Happy },
            new BallIcon { Color = Color.Red, Crown = true },
        })
            Assert.NotEqual(px, BallIconPainter.Paint(other, 64));
    }

    [Fact]
    public void PaintedIcon_IsWrittenOnceAsPng_AndShownWhite()
    {
        var icon = new BallIcon { Color = Color.Blue, Pattern = TexturePattern.Dots, PatternColor = Color.White };
        var path = icon.SpritePath;
        Assert.StartsWith(Path.Combine(_dir, "icons"), path);
        var bytes = File.ReadAllBytes(path);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
        // An unchanged write time after the second read shows that the existing file was reused.
        var stamp = File.GetLastWriteTimeUtc(path);
        Assert.Equal(path, icon.SpritePath);
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(path));

        using var rt = new Runtime(); rt.MakeCurrent();
        var image = new SceneObject(rt, "Icon").AddComponent<Image>();
        icon.Apply(image);
        Assert.Equal(path, image.Sprite);
        Assert.Equal(Color.White, image.Color);

        // A fixed sprite is used as it is, in the ball's colour.
        new BallIcon { Sprite = "circle", Color = Color.Blue }.Apply(image);
        Assert.Equal(("circle", Color.Blue), (image.Sprite, image.Color));
    }

    [Fact]
    public void UnwritableDataFolder_FallsBackToAPlainCircle()
    {
        Directory.CreateDirectory(_dir);
        // A file holding the name "icons" keeps the folder from being created, so saving the PNG
        // fails.
        File.WriteAllText(Path.Combine(_dir, "icons"), "a file where the folder should be");
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try { Assert.Equal("circle", new BallIcon { Color = Color.Green }.SpritePath); }
        finally { Log.RemoveSink(sink); }
        Assert.True(sink.Contains("Ball icon could not be written"));
    }
}
