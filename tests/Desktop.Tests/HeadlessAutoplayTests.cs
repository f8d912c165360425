using System.Diagnostics;

namespace Saltlight.Desktop.Tests;

/// <summary>The bot playing a chapter from the command line with no window, as level designers and soak runs use it.</summary>
public sealed class HeadlessAutoplayTests
{
    [Fact]
    public async Task Chapter_1_is_played_without_a_display_with_a_line_per_errand_and_stage_and_a_summary()
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(GameProcess.GameDll());
        foreach (var a in new[] { "--autoplay", "--headless", "--level", "1", "--seed", "3" })
        {
            psi.ArgumentList.Add(a);
        }
        // No display at all: a headless run never opens a window.
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var lines = new List<string>();
        while (p.StandardOutput.ReadLine() is { } line)
        {
            lines.Add(line);
        }
        Assert.True(p.WaitForExit(120_000));
        var text = string.Join("\n", lines) + await stderr;
        Assert.True(p.ExitCode == 0, text);
        Assert.Equal(3, lines.Count(l => l.StartsWith("stage ", StringComparison.Ordinal) && l.Contains(" complete: ", StringComparison.Ordinal)));
        // Errands name their stage and time of day, and come before the stage they belong to completes.
        var firstNight = lines.FindIndex(l => l.Contains("stage 0 Night: take a branch", StringComparison.Ordinal));
        var stage0 = lines.FindIndex(l => l.StartsWith("stage 0 complete", StringComparison.Ordinal));
        Assert.InRange(firstNight, 0, stage0 - 1);
        Assert.Matches(@"^autoplay level 1 seed 3 at 1/30 s: finished; game time [0-9.]+ s, frames \d+, ghosts released \d+, caught \d+, salt thrown \d+, stages 3$", lines[^1]);
    }
}
