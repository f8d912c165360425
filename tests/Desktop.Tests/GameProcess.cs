/*
 * Finds the built game, starts it as a child process and collects what it prints. WhyNotRunnable
 * answers beforehand whether a window can open: null means go ahead, text is the reason to skip.
 * Run decides by the same two display variables whether to go through xvfb-run, so the conditions
 * in both must change together. GameDll serves Run as well as tests that start the process
 * themselves.
 */
using System.Diagnostics;

namespace Saltlight.Desktop.Tests;

/// <summary>
/// Starts the built game executable, on the machine's display when it has one, else under
/// xvfb-run; reports why when neither exists so the test can say it was skipped.
/// </summary>
internal static class GameProcess
{
    public static string? WhyNotRunnable()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            return null;
        }
        return FindOnPath("xvfb-run") is null ? "no display and no xvfb-run: install xvfb to run the window tests" : null;
    }

    public static string GameDll()
    {
        // The game is taken from the tests' own configuration, read from their path: a Release
        // folder anywhere in it gives Release, anything else Debug.
        var config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}", StringComparison.Ordinal) ? "Release" : "Debug";
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Desktop", "bin", config, "net10.0", "Saltlight.dll");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        throw new FileNotFoundException("the game's build (src/Desktop/bin/.../Saltlight.dll) was not found");
    }

    /// <summary>Runs the game with the arguments; returns its exit code and what it printed.</summary>
    public static (int exitCode, string output) Run(string dataFolder, params string[] args)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var useXvfb = OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        var psi = new ProcessStartInfo(useXvfb ? "xvfb-run" : dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (useXvfb)
        {
            // xvfb-run takes its own options first, then the command. -a looks for a free display
            // number, and -s takes the whole screen setting as one argument, so it must stay one
            // string. dotnet comes last because the DLL and the game's arguments follow it.
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", dotnet })
            {
                psi.ArgumentList.Add(a);
            }
        }
        psi.ArgumentList.Add(GameDll());
        psi.ArgumentList.Add("--data");
        psi.ArgumentList.Add(dataFolder);
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            // The whole process tree is killed, since under xvfb-run the game is a descendant of
            // the process started here and could outlive it.
            p.Kill(true);
            throw new TimeoutException("the game did not exit within two minutes");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var full = Path.Combine(dir, name);
            if (File.Exists(full))
            {
                return full;
            }
        }
        return null;
    }
}
