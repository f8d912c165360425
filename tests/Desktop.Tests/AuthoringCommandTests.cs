/*
 * Runs the game's command line in child processes and checks the exit code, the printed text and,
 * for the map, the pixels of the PNG it writes. The content check and the option checks go through
 * RunHeadless, which takes the display variables away, while the map test goes through
 * GameProcess.Run, which falls back to a virtual display on Linux. xUnit makes a new instance for
 * each test case, so each has its own folder, which Dispose deletes.
 */
using System.Diagnostics;
using SkiaSharp;

namespace Saltlight.Desktop.Tests;

/// <summary>The level designer's commands of the game's executable: the content check and the map.</summary>
public sealed class AuthoringCommandTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "saltlight-authoring-tests", Guid.NewGuid().ToString("N"));

    public AuthoringCommandTests() => Directory.CreateDirectory(folder);

    private static (int Code, string Text) RunHeadless(params string[] args)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(GameProcess.GameDll());
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        // The content check opens no window: it must work where there is no display at all.
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = Process.Start(psi)!;
        // Standard output is drained in the background while the error stream is read to its end:
        // with one read after the other, a child that filled the second pipe would block and
        // neither side would go on.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(120_000));
        return (p.ExitCode, output.Result + error);
    }

    [Fact]
    public void TheContentCheckPassesOnTheGamesContentWithoutADisplay()
    {
        var (code, text) = RunHeadless("--check-content");
        Assert.True(code == 0, text);
        Assert.Contains("no problems found", text);
    }

    [Theory]
    [InlineData("--map 0 m.png", "--map needs a level 1 to 12")]
    [InlineData("--map 1", "--map needs a level and a file")]
    [InlineData("--map-scale 0", "--map-scale needs pixels per world unit")]
    public void MapOptionsAreCheckedBeforeAnyWindowOpens(string args, string expected)
    {
        // The row is split at each space, so no single argument in it may hold one: "--map 1"
        // becomes two arguments, a level without a file.
        var (code, text) = RunHeadless(args.Split(' '));
        Assert.Equal(2, code);
        Assert.Contains(expected, text);
    }

    [WindowFact]
    public void TheMapOfChapterOneShowsTheLevelItsGridAndItsMarks()
    {
        var png = Path.Combine(folder, "map1.png");
        var (code, output) = GameProcess.Run(Path.Combine(folder, "data"), "--map", "1", png, "--map-scale", "12");
        Assert.True(code == 0, output);
        using var bitmap = SKBitmap.Decode(png);
        Assert.NotNull(bitmap);
        // Both areas side by side: far wider than tall, and larger than one window.
        Assert.True(bitmap.Width > 2 * bitmap.Height && bitmap.Width > 1024, $"{bitmap.Width}x{bitmap.Height}");
        // Counts pixels whose red, green and blue differences from the wanted colour add up to
        // less than 24: against 255, 170, 40 a pixel of 250, 165, 45 is off by 15 and counts, one
        // of 245, 160, 30 is off by 30 and does not.
        int Count(SKColor want) => Enumerable.Range(0, bitmap.Height).Sum(y => Enumerable.Range(0, bitmap.Width)
            .Count(x => Math.Abs(bitmap.GetPixel(x, y).Red - want.Red) + Math.Abs(bitmap.GetPixel(x, y).Green - want.Green) + Math.Abs(bitmap.GetPixel(x, y).Blue - want.Blue) < 24));
        Assert.True(Count(new SKColor(255, 170, 40)) > 100, "lantern marks");
        Assert.True(Count(new SKColor(220, 60, 220)) > 30, "entrance marks");
        Assert.True(Count(new SKColor(60, 170, 70)) > 50, "branch tree marks");
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
    }
}
