/*
 * Starts the game as a child process with wrong arguments, no usable display, missing content or
 * awkward data folders, and checks the exit code and text that come back. A row of Cases takes one
 * path: its Prepare step spoils the data folder or the display, the theory fills in the real
 * arguments, Run starts the process and gathers both output streams, and the asserts compare them
 * with the row. The help tests go through the same Run. Prepare steps leave sockets and immutable
 * folders in static lists, which Dispose releases before it deletes the test folder, since an
 * immutable folder cannot be removed.
 */
using System.Diagnostics;
using System.Net.Sockets;

namespace Saltlight.Desktop.Tests;

/// <summary>
/// The executable started with command lines and environments that are wrong or hostile: each gets
/// one clear message and the exit code that --help lists, never a stack trace or a crash.
/// </summary>
public sealed class HostileStartTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each row, so the random name gives every row its own empty
    /// folder and no save or file mode leaks into the next.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "saltlight-hostile", Guid.NewGuid().ToString("N"));

    public HostileStartTests() => Directory.CreateDirectory(folder);

    /// <summary>One hostile start: what is prepared, the arguments, and what must come of it.</summary>
    public sealed record Case(string Name, string[] Args, int Code, string Text, bool Window = false, Func<string, Dictionary<string, string?>>? Environment = null, Action<string>? Prepare = null)
    {
        /// <summary>
        /// Replaces the record's generated text, which would spell out all the members, so that a
        /// row shows up under its short name.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Stands for the data folder in a row's arguments, because the static table cannot know an
    /// instance's random path. It is replaced inside longer arguments too, so a row can name a
    /// subfolder of it.
    /// </summary>
    private const string DataMark = "{data}";

    /// <summary>
    /// Names carry meaning here: "read-only" in a name makes the theory probe the folder first and
    /// drops the check for --help, and "non-ASCII" adds the check of the save file, so renaming a
    /// row can change what is tested. Environment receives the test folder, while Prepare receives
    /// the data folder inside it. That is why the row with f as its content folder finds a folder
    /// that exists but holds no scenes.
    /// </summary>
    public static TheoryData<Case> Cases => new()
    {
        new Case("stage past the last stage", ["--level", "1", "--stage", "5"], 2, "--stage 5 is past the last stage of level 1: its stages are 0 to 2"),
        new Case("stage past the last stage of chapter 2", ["--level", "2", "--stage", "99"], 2, "past the last stage of level 2"),
        new Case("stage without level", ["--stage", "1"], 2, "--stage needs --level"),
        new Case("negative stage", ["--level", "1", "--stage", "-1"], 2, "--stage must be 0 or more, not -1"),
        new Case("level 0", ["--level", "0"], 2, "--level must be 1 to 12, not 0"),
        new Case("level not a number", ["--level", "two"], 2, "--level needs a whole number, not 'two'"),
        new Case("autoplay of a level with no stages", ["--autoplay", "--level", "7"], 2, "level 7 has no stages yet; the levels that can be played are 1"),
        new Case("zero frames", ["--frames", "0"], 2, "--frames must be 1 or more"),
        new Case("autoplay with the sandbox", ["--autoplay", "--sandbox"], 2, "cannot be combined with --sandbox"),
        new Case("a window too small", ["--size", "10x10"], 2, "at least 320x200"),
        new Case("unknown option", ["--levle", "1"], 2, "unknown option --levle"),
        new Case("headless game minutes of 0", ["--autoplay", "--headless", "--level", "1", "--minutes", "0"], 2, "--minutes must be 0.1 to 600, not '0'"),
        new Case("headless game minutes past the limit", ["--autoplay", "--headless", "--level", "1", "--minutes", "601"], 2, "--minutes must be 0.1 to 600, not '601'"),
        new Case("an unknown kind of player", ["--autoplay", "--headless", "--level", "1", "--player", "robot"], 2, "--player must be survive, still or random, not 'robot'"),
        new Case("a frame rate of 0", ["--autoplay", "--level", "1", "--fps", "0"], 2, "--fps must be 10 to 240"),
        new Case("seed not a number", ["--seed", "x"], 2, "--seed needs a whole number, not 'x'"),
        new Case("a headless option without a headless run", ["--minutes", "5"], 2, "go with --autoplay --headless"),
        new Case("missing content folder", [], 4, "the game's content is missing",
            Environment: _ => new() { ["SALTLIGHT_CONTENT"] = "/nonexistent/saltlight-content" }),
        new Case("content folder with no game in it", [], 4, "has no scenes/scenes.json",
            Environment: f => new() { ["SALTLIGHT_CONTENT"] = f }),
        new Case("no display at all", [], 3, "DISPLAY is not set",
            Environment: _ => new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }),
        new Case("a display nobody listens on", [], 3, "nothing listens on :4712",
            Environment: _ => new() { ["DISPLAY"] = ":4712", ["WAYLAND_DISPLAY"] = null }),
        new Case("a display that refuses the connection", [], 3, "the display :4711 refused the connection",
            Environment: _ => new() { ["DISPLAY"] = ":4711", ["WAYLAND_DISPLAY"] = null }, Prepare: _ => StaleDisplaySocket(4711)),
        new Case("a data folder that cannot be made", ["--frames", "20", "--data", "/sys/saltlight-data"], 0, "cannot be written", Window: true),
        new Case("a read-only data folder", ["--frames", "200", "--data", DataMark], 0, "cannot be written", Window: true, Prepare: ReadOnly),
        new Case("a read-only data folder, headless", ["--autoplay", "--headless", "--level", "1", "--minutes", "0.2", "--data", DataMark], 2, "Progress could not be saved", Prepare: ReadOnly),
        new Case("a full disk", ["--frames", "200", "--data", DataMark], 0, "Progress could not be saved", Window: true,
            Prepare: data => File.CreateSymbolicLink(Path.Combine(data, "save.dat.tmp"), "/dev/full")),
        new Case("a data folder with spaces and non-ASCII letters", ["--frames", "200", "--data", DataMark + "/my saves/Spielstände ✓ ünï"], 0, "Saltlight ", Window: true), // the save itself is checked below
    };

    /// <summary>
    /// Both lists are static because the Prepare steps are static and have no instance to leave
    /// their leftovers with. Dispose empties them after each row.
    /// </summary>
    private static readonly List<Socket> Bound = new();
    private static readonly List<string> Immutable = new();

    /// <summary>
    /// Makes the folder read-only, for root too: its mode for an ordinary user, the immutable flag
    /// for root (whom no mode stops). Where neither holds, the folder stays writable and the row is
    /// not run.
    /// </summary>
    private static void ReadOnly(string folder)
    {
        // Unix file modes are not supported on Windows, so nothing is changed there.
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        if (Environment.UserName != "root")
        {
            // Read and execute without write still lets the folder be listed and entered, but no
            // file can be created in it.
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            return;
        }
        using var p = Process.Start(new ProcessStartInfo("chattr", ["+i", folder]) { UseShellExecute = false, RedirectStandardError = true });
        p!.WaitForExit();
        // A file system without the immutable flag makes chattr fail. The folder is then not
        // recorded, as there is no flag to clear later, and the probe in the theory finds it
        // writable.
        if (p.ExitCode == 0)
        {
            lock (Immutable)
            {
                Immutable.Add(folder);
            }
        }
    }

    private static bool Writable(string folder)
    {
        // Tries a real write instead of reading the mode, since the mode says nothing about root
        // or the immutable flag. The probe file is deleted again, so a writable folder is left as
        // it was.
        try
        {
            var probe = Path.Combine(folder, ".probe");
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The socket of a display server that hung: it is there, but nothing accepts on it (it is bound, never listening).</summary>
    private static void StaleDisplaySocket(int number)
    {
        var path = $"/tmp/.X11-unix/X{number}";
        Directory.CreateDirectory("/tmp/.X11-unix");
        // Binding fails on a path that already exists, so a socket file left by a run that ended
        // before its Dispose has to go first.
        if (File.Exists(path))
        {
            File.Delete(path);
        }
        var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        // Bind creates the file. Without a call to Listen a client that connects is refused, which
        // differs from display 4712, for which no socket is prepared.
        s.Bind(new UnixDomainSocketEndPoint(path));
        lock (Bound)
        {
            Bound.Add(s); // closing it would remove the file
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_hostile_start_gets_one_clear_message_and_its_documented_exit_code(Case c)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        if (c.Window && GameProcess.WhyNotRunnable() is not null)
        {
            return; // no screen can be had here; the window rows need one
        }
        var data = Path.Combine(folder, "data");
        Directory.CreateDirectory(data);
        // Must come after the data folder is created, since the steps change its mode or put a
        // link in it, and before the probe below, which tests whether the change took hold.
        c.Prepare?.Invoke(data);
        if (c.Name.Contains("read-only", StringComparison.Ordinal) && Writable(data))
        {
            return; // this system gives no way to take the right to write away
        }
        var args = c.Args.Select(a => a.Replace(DataMark, data, StringComparison.Ordinal)).ToArray();
        // Keeps a row that names no data folder away from the user's own saves: ["--level", "0"]
        // becomes ["--data", data, "--level", "0"]. Rows with their own --data are left alone, so
        // the option is not given twice.
        if (!args.Contains("--data"))
        {
            args = ["--data", data, .. args];
        }
        var (code, output) = Run(args, c.Window, c.Environment?.Invoke(folder));
        Assert.True(c.Code == code, $"{c.Name}: exit {code}, not {c.Code}:\n{output}");
        Assert.Contains(c.Text, output, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", output, StringComparison.Ordinal); // no stack trace
        Assert.DoesNotContain("Unhandled exception", output, StringComparison.Ordinal);
        if (c.Code == 2 && !c.Name.Contains("read-only", StringComparison.Ordinal))
        {
            // A bad command line points at the help (a headless run's 2 is an error logged while it played).
            Assert.Contains("--help", output, StringComparison.Ordinal);
        }
        if (c.Name.Contains("non-ASCII", StringComparison.Ordinal))
        {
            // The save is there, whole: the format's header at the start, the check trailer at the end.
            var save = File.ReadAllBytes(Path.Combine(args[Array.IndexOf(args, "--data") + 1], "save.dat"));
            // The path was taken from the argument after --data, because this row saves in a
            // subfolder and not in the data folder itself.
            Assert.Equal(0, save[0]);
            // The mark is four bytes long and is followed by the last eight bytes of the file: in
            // a save of 100 bytes it takes up 88 to 91. A file cut short would not have it in that
            // place.
            Assert.Equal("SLCK"u8.ToArray(), save[^12..^8]);
        }
    }

    [Fact]
    public void The_help_lists_every_exit_code_and_the_environment()
    {
        var (code, output) = Run(["--help"], false, null);
        Assert.Equal(0, code);
        // The spaces on both sides of each code matter: a digit within running text, such as "1 to
        // 12", does not count as an entry of the list.
        foreach (var line in new[] { "Exit codes:", "  0  ", "  1  ", "  2  ", "  3  ", "  4  ", "  5  ", "SALTLIGHT_DATA", "SALTLIGHT_CONTENT", "cannot be written" })
        {
            Assert.Contains(line, output, StringComparison.Ordinal);
        }
    }

    /// <summary>A sandbox scene nobody can find is as good as none: every one is named where --scene is explained.</summary>
    [Fact]
    public void The_help_names_every_sandbox_scene()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the test's output folder to the first parent that holds content/scenes. Past
        // the root Parent is null, which ends the loop and fails the assert below.
        while (dir != null && !Directory.Exists(Path.Combine(dir.FullName, "content", "scenes")))
        {
            dir = dir.Parent;
        }
        Assert.NotNull(dir);
        // The names come from the files themselves, so a new sandbox scene fails this test until
        // the help mentions it.
        var sandboxes = Directory.GetFiles(Path.Combine(dir.FullName, "content", "scenes"), "Sandbox?*.json")
            .Select(Path.GetFileNameWithoutExtension).ToArray();
        Assert.NotEmpty(sandboxes);
        var (code, output) = Run(["--help"], false, null);
        Assert.Equal(0, code);
        // Joins the words with single spaces, so a line break and indent within the help text
        // cannot hide a name that contains a space.
        var flat = string.Join(" ", output.Split((char[])['\n', ' '], StringSplitOptions.RemoveEmptyEntries));
        Assert.All(sandboxes, name => Assert.Contains(name!, flat, StringComparison.Ordinal));
    }

    private static (int code, string output) Run(string[] args, bool window, Dictionary<string, string?>? environment)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        // A virtual screen is started just for rows that need a window when the tests have no
        // DISPLAY of their own; otherwise the existing screen is used.
        var xvfb = window && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var psi = new ProcessStartInfo(xvfb ? "xvfb-run" : dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (xvfb)
        {
            // Order matters: xvfb-run reads its own options first, -a to pick a free display
            // number and -s for the server's arguments, and takes what follows as the command to
            // run.
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", dotnet })
            {
                psi.ArgumentList.Add(a);
            }
        }
        psi.ArgumentList.Add(GameProcess.GameDll());
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        if (!window)
        {
            // The checks of the command line come before any look for a screen.
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }
        // Applied after the display variables are removed, so a row can put back a DISPLAY of its
        // own, such as ":4712". A null value removes the variable from the child.
        foreach (var (name, value) in environment ?? [])
        {
            if (value is null)
            {
                psi.Environment.Remove(name);
            }
            else
            {
                psi.Environment[name] = value;
            }
        }
        using var p = Process.Start(psi)!;
        // Both streams are read while the game runs. If one were left until after the exit, a full
        // pipe could block the game and the wait would run into its limit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            // Kills the whole process tree, because under xvfb-run the game is a child of the
            // process started here.
            p.Kill(true);
            throw new TimeoutException("the game did not exit within two minutes");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    public void Dispose()
    {
        lock (Bound)
        {
            foreach (var s in Bound)
            {
                s.Dispose();
            }
            Bound.Clear();
        }
        // The flag has to be cleared before the delete below, or the folder would stay behind.
        lock (Immutable)
        {
            foreach (var f in Immutable)
            {
                using var p = Process.Start(new ProcessStartInfo("chattr", ["-i", f]) { UseShellExecute = false });
                p!.WaitForExit();
            }
            Immutable.Clear();
        }
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
    }
}
