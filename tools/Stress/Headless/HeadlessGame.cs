using System.Diagnostics;
using System.Globalization;

namespace Saltlight.Stress.Headless;

/// <summary>
/// The game's own headless autoplay (`Saltlight --autoplay --headless --trace …`) as the stress
/// tools run it: one process per run, its lines handed over as they come, so the tools test what
/// players and designers run.
/// </summary>
public static class HeadlessGame
{
    /// <summary>Names the built game (Saltlight.dll) when it is not in this checkout's build folder.</summary>
    public const string GameVariable = "SALTLIGHT_GAME";

    /// <summary>The built game: <see cref="GameVariable"/>, or src/Desktop's build beside this tool's.</summary>
    public static string GameDll()
    {
        if (Environment.GetEnvironmentVariable(GameVariable) is { Length: > 0 } named)
        {
            return named;
        }
        var sep = Path.DirectorySeparatorChar;
        var config = AppContext.BaseDirectory.Contains($"{sep}Release{sep}", StringComparison.Ordinal) ? "Release" : "Debug";
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Desktop", "bin", config, "net10.0", "Saltlight.dll");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        throw new FileNotFoundException($"the game's build (src/Desktop/bin/{config}/net10.0/Saltlight.dll) was not found; build it or set {GameVariable}");
    }

    /// <summary>The arguments of one traced run.</summary>
    public static string[] Arguments(int level, int? stage, int seed, string player, double minutes, string dataFolder)
    {
        var args = new List<string> { "--autoplay", "--headless", "--trace", "--level", level.ToString(CultureInfo.InvariantCulture) };
        if (stage is { } s)
        {
            args.AddRange(["--stage", s.ToString(CultureInfo.InvariantCulture)]);
        }
        args.AddRange(["--seed", seed.ToString(CultureInfo.InvariantCulture), "--player", player,
            "--minutes", minutes.ToString("0.###", CultureInfo.InvariantCulture), "--data", dataFolder]);
        return args.ToArray();
    }

    /// <summary>The command that replays a run exactly, as a designer would type it.</summary>
    public static string Replay(int level, int seed, string player, double minutes) =>
        string.Create(CultureInfo.InvariantCulture, $"./run.sh --autoplay --headless --trace --level {level} --seed {seed} --player {player} --minutes {minutes:0.###}");

    /// <summary>Starts the game with the arguments; standard output and error are redirected.</summary>
    public static Process Start(IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(GameDll());
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        return Process.Start(psi) ?? throw new InvalidOperationException("the game did not start");
    }

    /// <summary>Runs the game to its end, handing each line of its output to <paramref name="line"/>; the exit code and standard error.</summary>
    public static (int exitCode, string stderr) Run(IEnumerable<string> args, Action<string> line)
    {
        using var p = Start(args);
        var stderr = p.StandardError.ReadToEndAsync();
        string? text;
        while ((text = p.StandardOutput.ReadLine()) != null)
        {
            line(text);
        }
        p.WaitForExit();
        return (p.ExitCode, stderr.Result);
    }

    /// <summary>The game seconds and frames of a run from its summary line ("…; game time T s, frames F, …").</summary>
    public static bool TrySummary(string line, out double frames)
    {
        frames = 0;
        if (!line.StartsWith("autoplay level ", StringComparison.Ordinal))
        {
            return false;
        }
        var at = line.LastIndexOf(", frames ", StringComparison.Ordinal);
        if (at < 0)
        {
            return false;
        }
        var rest = line[(at + 9)..];
        var end = rest.IndexOf(',', StringComparison.Ordinal);
        return double.TryParse(end < 0 ? rest : rest[..end], NumberStyles.Float, CultureInfo.InvariantCulture, out frames);
    }
}
