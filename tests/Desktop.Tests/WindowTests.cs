/*
 * Runs the game as a separate process and judges it from outside, by its exit code, its text and
 * the pixels of a screenshot. The screenshot test goes through GameProcess.Run and measures the
 * decoded picture with Luma and Average, so it depends on a 1280 by 720 window and on where the
 * sandbox places its lantern and title. The other tests start the process themselves and cover
 * starts that should end early with a message. Each test gets its own temporary folder, which
 * Dispose deletes.
 */
using System.Diagnostics;
using SkiaSharp;

namespace Saltlight.Desktop.Tests;

public sealed class WindowTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "saltlight-desktop-tests", Guid.NewGuid().ToString("N"));

    public WindowTests() => Directory.CreateDirectory(folder);

    [WindowFact]
    public void TheSandboxScreenshotShowsLitLanternsInTheDarkAndItsText()
    {
        var png = Path.Combine(folder, "sandbox.png");
        var (code, output) = GameProcess.Run(Path.Combine(folder, "data"), "--sandbox", "--screenshot", png, "--frames", "60");
        Assert.True(code == 0, output);
        using var bitmap = SKBitmap.Decode(png);
        Assert.NotNull(bitmap);
        Assert.Equal(1280, bitmap.Width);
        Assert.Equal(720, bitmap.Height);

        // Not blank: the picture has many different brightnesses.
        var levels = new HashSet<int>();
        // Samples every sixteenth pixel both ways, 80 by 45 points, which is enough to tell a
        // picture from a flat fill.
        for (var y = 0; y < bitmap.Height; y += 16)
        {
            for (var x = 0; x < bitmap.Width; x += 16)
            {
                // Sorts brightness into steps of 1/64, so 0.5 becomes 32, and the set drops
                // repeats. A picture of one colour would leave a single level.
                levels.Add((int)(Luma(bitmap.GetPixel(x, y)) * 64));
            }
        }
        Assert.True(levels.Count > 12, $"only {levels.Count} brightness levels");

        // The lantern at (-1.8, -1.2) lights the path around it; the far corner stays dark.
        // With the camera at the origin showing ten units of height, one unit is 72 pixels.
        var lit = Average(bitmap, 640 + (int)(-1.8f * 72), 360 + (int)(0.2f * 72), 20);
        // The lit sample is centred on pixel (511, 374), as the casts cut -129.6 to -129 and 14.4
        // to 14. This dark one covers x 20 to 60 and y 660 to 700, just inside the picture.
        var dark = Average(bitmap, 40, 680, 20);
        Assert.True(lit > dark * 2.5f, $"light {lit:F3} is not clearly brighter than the dark {dark:F3}");

        // The title text in the top-left corner: bright pixels on the dark ground.
        var textPixels = 0;
        for (var y = 30; y < 90; y++)
        {
            for (var x = 40; x < 400; x++)
            {
                // For a grey pixel this means a channel value of 192 or more. The area holds
                // 21,600 pixels, so the 300 asked for below are about 1.4 percent of it.
                if (Luma(bitmap.GetPixel(x, y)) > 0.75f)
                {
                    textPixels++;
                }
            }
        }
        Assert.True(textPixels > 300, $"only {textPixels} text pixels");
    }

    [Fact]
    public void Without_a_display_the_game_explains_how_to_run_and_fails()
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(GameProcess.GameDll());
        psi.ArgumentList.Add("--data");
        psi.ArgumentList.Add(Path.Combine(folder, "data"));
        // Changes the child's copy of the environment alone, so the test works the same on a
        // machine that has a screen.
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(60_000));
        // Elsewhere a missing DISPLAY says nothing about the screen, so the test asks only that
        // the game exits in time.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        Assert.Equal(3, p.ExitCode);
        Assert.Contains("xvfb-run", err);
    }

    /// <summary>
    /// This method passes no --data and sets no display, so a row must be a command line that the
    /// game answers and then exits. One that passes the checks would start a real game.
    /// </summary>
    [Theory]
    [InlineData("--help", 0, "Usage")]
    [InlineData("--level", 2, "needs a value")]
    [InlineData("--level 13", 2, "1 to 12")]
    [InlineData("--bogus", 2, "unknown option")]
    [InlineData("--headless", 2, "needs --autoplay")]
    [InlineData("--autoplay --speed fast", 2, "--speed takes max")]
    [InlineData("--autoplay --fps 5", 2, "10 to 240")]
    [InlineData("--autoplay --headless --player nobody", 2, "survive, still or random")]
    [InlineData("--autoplay --headless --minutes 0", 2, "0.1 to 600")]
    [InlineData("--autoplay --trace", 2, "go with --autoplay --headless")]
    [InlineData("--autoplay --from-title", 2, "go with --autoplay --headless")]
    [InlineData("--autoplay --headless --through 13", 2, "--through must be 1 to 12")]
    [InlineData("--autoplay --headless --through x", 2, "--through needs a whole number")]
    [InlineData("--autoplay --headless --level 3 --through 2", 2, "before the level the run starts at (3)")]
    [InlineData("--autoplay --headless --from-title --level 2", 2, "cannot be combined with --level")]
    [InlineData("--autoplay --headless --from-title --player random", 2, "played by the bot")]
    public void Command_line_options_are_checked_before_any_window_opens(string args, int expectedCode, string expectedText)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(GameProcess.GameDll());
        // Splits at each space, so "--level 13" gives two arguments, and a value that contains a
        // space cannot be written in these rows.
        foreach (var a in args.Split(' '))
        {
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi)!;
        var text = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(60_000));
        Assert.Equal(expectedCode, p.ExitCode);
        Assert.Contains(expectedText, text);
    }

    /// <summary>
    /// Weighted brightness from 0 to 1, taken from the stored channel values without undoing gamma.
    /// The weights add up to 1, so white gives 1 and pure green 0.587.
    /// </summary>
    private static float Luma(SKColor c) => (0.299f * c.Red + 0.587f * c.Green + 0.114f * c.Blue) / 255f;

    /// <summary>
    /// Mean brightness of a square with sides of 2r + 1 pixels, so r = 20 averages 1,681. Past the
    /// picture's edge the nearest edge pixel is counted again, so the divisor stays the same.
    /// </summary>
    private static float Average(SKBitmap b, int cx, int cy, int r)
    {
        float sum = 0;
        var n = 0;
        for (var y = cy - r; y <= cy + r; y++)
        {
            for (var x = cx - r; x <= cx + r; x++)
            {
                sum += Luma(b.GetPixel(Math.Clamp(x, 0, b.Width - 1), Math.Clamp(y, 0, b.Height - 1)));
                n++;
            }
        }
        return sum / n;
    }

    public void Dispose()
    {
        try
        {
            // A file still in use must not fail a test that has passed, so the folder is then left
            // in the temporary directory.
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
    }
}
