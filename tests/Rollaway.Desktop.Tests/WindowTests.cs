/*
 * Runs the program through Rollaway.Run with command-line arguments and judges it by its exit
 * code, its error output and the PNG it leaves behind. The first test renders the Showcase scene
 * to a file in a temporary directory, decodes it and measures brightness and colours, so it
 * tolerates small rendering differences. The second takes the display away and expects a plain
 * failure. Only the first depends on RequireDisplay, which decides between running and skipping.
 */
using Raylib_cs;

namespace Rollaway.Desktop.Tests;

/// <summary>Opens the real window (under Xvfb in CI) and checks what it drew.</summary>
public sealed class WindowTests
{
    /// <summary>
    /// Skips only when neither display variable is set and CI is not "true". In CI a missing
    /// display therefore lets the test go on and fail instead of passing unnoticed as skipped.
    /// </summary>
    static void RequireDisplay()
    {
        bool ci = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        Skip.If(!display && !ci, "No display to open a window on (run under xvfb-run, as scripts/test.sh does).");
    }

    [SkippableFact]
    public unsafe void Showcase_screenshot_shows_a_lit_scene_and_the_hud_label()
    {
        RequireDisplay();
        using var dir = new TempDir();
        var shot = dir.File("shot.png");
        var (code, stdout, stderr) = Rollaway.Run(["--scene", "Showcase", "--screenshot", shot, "--frames", "30", "--data-dir", dir.File("data")]);
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        Assert.True(File.Exists(shot), "no screenshot written");

        // Decoding a PNG needs no window.
        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal(540, image.Width);
            Assert.Equal(960, image.Height);
            var pixels = Raylib.LoadImageColors(image);
            try
            {
                // Row-major lookup through a raw pointer with no bounds check, so callers must
                // keep x and y inside the image.
                Color At(int x, int y) => pixels[y * image.Width + x];
                // Not blank: the 3D area has real variation in brightness.
                double sum = 0, sq = 0; int n = 0;
                // Starting at row 200 keeps the HUD rows counted below out of the brightness
                // figure; every fourth pixel gives 135 x 190 = 25,650 samples.
                for (int y = 200; y < image.Height; y += 4)
                    for (int x = 0; x < image.Width; x += 4)
                    {
                        var c = At(x, y); double l = 0.3 * c.R + 0.59 * c.G + 0.11 * c.B;
                        sum += l; sq += l * l; n++;
                    }
                // Mean of the squares minus square of the mean: a single flat colour gives about
                // 0, and 200 is a standard deviation of about 14 levels.
                double variance = sq / n - (sum / n) * (sum / n);
                Assert.True(variance > 200, $"scene looks blank (luminance variance {variance:0})");

                // The HUD panel: white with the title in purple text.
                int white = 0, text = 0;
                for (int y = 40; y < 150; y++)
                    for (int x = 30; x < 510; x++)
                    {
                        var c = At(x, y);
                        if (c.R > 220 && c.G > 220 && c.B > 220) white++;
                        // Strict bounds accept red 51 to 129, green 1 to 79 and blue 121 to 199,
                        // which lets in some antialiased edge pixels.
                        if (Math.Abs(c.R - 90) < 40 && Math.Abs(c.G - 40) < 40 && Math.Abs(c.B - 160) < 40) text++;
                    }
                Assert.True(white > 10_000, $"HUD panel missing ({white} white pixels)");
                Assert.True(text > 300, $"HUD label text missing ({text} text pixels)");
            }
            finally { Raylib.UnloadImageColors(pixels); }
        }
        finally { Raylib.UnloadImage(image); }
    }

    [SkippableFact]
    public void Window_command_fails_cleanly_without_a_display()
    {
        using var dir = new TempDir();
        // The variables are removed from the started program's environment only, so this test
        // needs no display guard.
        var (code, _, stderr) = Rollaway.Run(["--frames", "5", "--data-dir", dir.Path], psi => { psi.Environment.Remove("DISPLAY"); psi.Environment.Remove("WAYLAND_DISPLAY"); });
        Assert.Equal(1, code);
        Assert.Contains("--headless", stderr);
    }
}
