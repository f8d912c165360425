/*
 * Reads the command line in one pass into an Options object and checks it afterwards. Parse walks
 * the arguments, with its local functions Next and NextInt taking the values that follow an
 * option, then runs the Rules table and a few last checks. A bad line throws nothing: the first
 * problem found is kept in Error and later ones are dropped. The caller has to look at Error
 * before using the rest, because a failed parse leaves values half filled. Nullable properties
 * stay null when their option was not given, which is how the checks tell absence from a real
 * value.
 */
using System.Globalization;
using Saltlight.Game;

namespace Saltlight.Desktop;

/// <summary>The command line of the game's executable.</summary>
public sealed class Options
{
    /// <summary>
    /// Null until --level is read. A text that is not a number leaves 0 here, with Error set.
    /// </summary>
    public int? Level { get; private set; }
    public int? Stage { get; private set; }
    public string? DataFolder { get; private set; }
    public string? Screenshot { get; private set; }
    /// <summary>
    /// -1 stands for no frame count given. Parse replaces it with 120 when a screenshot is asked
    /// for; an explicit value below 1 is an error.
    /// </summary>
    public int Frames { get; private set; } = -1;
    public bool Autoplay { get; private set; }
    public bool SkipCutscenes { get; private set; }
    /// <summary>A development run: cheat keys, frame rate, log viewer, screenshot keys.</summary>
    public bool Dev { get; private set; }
    /// <summary>Scripted key presses: the key, the frame it goes down, how many frames it is held.</summary>
    public List<(Saltlight.Engine.Input.Key key, int frame, int hold)> Keys { get; } = new();
    /// <summary>Autoplay without a window, as fast as the machine allows.</summary>
    public bool Headless { get; private set; }
    public int? Seed { get; private set; }
    /// <summary>"max": no frame cap in the window (headless runs always go as fast as they can).</summary>
    public bool MaxSpeed { get; private set; }
    /// <summary>Frames per second of game time the bot plays on (each frame is 1/Fps s).</summary>
    public int? Fps { get; private set; }
    /// <summary>Who plays a headless run (the bot when not given).</summary>
    public Saltlight.Game.Devtools.AutoplayPlayer? Player { get; private set; }
    /// <summary>Game minutes a headless run gets before its time limit.</summary>
    public float? Minutes { get; private set; }
    /// <summary>The stress tools' extra lines of a headless run.</summary>
    public bool Trace { get; private set; }
    /// <summary>A headless run that starts at the title screen and reaches its chapter through the menus.</summary>
    public bool FromTitle { get; private set; }
    /// <summary>A headless run plays on into each next level the game loads, up to this one.</summary>
    public int? Through { get; private set; }
    /// <summary>
    /// Set by --sandbox and also by --stress, so a rule that tests Sandbox covers both options.
    /// </summary>
    public bool Sandbox { get; private set; }
    public int Stress { get; private set; }
    public string? Scene { get; private set; }
    public bool ShowGrid { get; private set; }
    /// <summary>Check every piece of content and print each fault as file:line: object/path: problem.</summary>
    public bool CheckContent { get; private set; }
    /// <summary>Draw level MapLevel from above into MapFile (a PNG), MapScale pixels a world unit.</summary>
    public int? MapLevel { get; private set; }
    public string? MapFile { get; private set; }
    /// <summary>
    /// The scale asked for, 1 to 128; MapPicture lowers it when the picture would grow too large.
    /// </summary>
    public float MapScale { get; private set; } = 16;
    /// <summary>Reload the level when its files change on disk (as F5 does).</summary>
    public bool Watch { get; private set; }
    /// <summary>Scripted presses: window pixels (top-left origin), the frame it starts, how many frames it is held.</summary>
    public List<(float x, float y, int frame, int hold)> Taps { get; } = new();
    /// <summary>Extra screenshots during the run: file and frame.</summary>
    public List<(string file, int frame)> Shots { get; } = new();
    public bool Help { get; private set; }
    /// <summary>
    /// Width and Height change together or not at all: a --size that fails any test leaves 1280 x
    /// 720.
    /// </summary>
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    /// <summary>
    /// Null means the line was accepted. Nearly every write uses ??=, and the Rules loop tests for
    /// null first, so the earliest problem is the one reported.
    /// </summary>
    public string? Error { get; private set; }

    /// <summary>
    /// A run driven by frame numbers (screenshots, scripted presses): it steps a fixed 1/60 s a
    /// frame, so a press at frame F lands at the same game time however fast the window draws.
    /// </summary>
    public bool Scripted => Screenshot != null || Shots.Count > 0 || Taps.Count > 0 || Keys.Count > 0;

    /// <summary>
    /// A raw string: the indentation of the closing quotes is cut from each line, so no line of
    /// text may start left of them. Nothing is interpolated, so the ranges and defaults written
    /// here (levels 1 to 12, 0.1 to 600 minutes, 120 frames) have to be changed by hand along with
    /// the checks in Rules and Parse.
    /// </summary>
    public const string Usage = """
        Saltlight — a touch-driven adventure of lanterns, salt and ghosts.

        Usage: Saltlight [options]
          --level N            start level N (1–12) directly
          --stage S            start at stage S of that level (with --level)
          --data DIR           keep the save file, settings and logs in DIR
          --screenshot FILE    save a PNG of what the window shows after --frames frames, then exit
          --frames N           run N frames, then exit (default with --screenshot: 120)
          --size WxH           window size (default 1280x720)
          --sandbox            show the engine sandbox scene instead of the game
          --scene NAME         show the scene content/scenes/NAME.json (e.g. Sandbox); the later chapters'
                               mechanics can be played in SandboxLanterns (evil, home and shadow lanterns,
                               a dream ghost, the dream tree that puts a lure out), SandboxTrees (judging
                               tree, blocker, creeping wall, woods lantern, grandfather tree),
                               SandboxTentacles (a ghost dragging its vines), SandboxTalkingTree (a tree
                               that talks and gives its branch) and SandboxSpirit (the corrupted spirit's
                               cutscene walk, its vines latching onto its body)
          --stress N           the sandbox with N more sprites; prints frame time and draw calls at exit
          --tap X,Y,F[,H]      press the mouse at window pixel X,Y (from the top-left) at frame F for H frames
          --shot FILE,F        also save a screenshot at frame F (may be given several times)
          --autoplay           let the bot play the level (with --level)
          --skip-cutscenes     with --autoplay: the bot holds the skip on every cutscene instead of watching it
          --dev                developer tools: cheat keys (R salt, B branch, C clean, L lit, I invincible,
                               F free camera, P pause, M music, U interface), frame rate, log viewer (Log button),
                               P screenshot, T freeze time; E stays the use key
          --key K,F[,H]        press key K (Escape, Enter, D, …) at frame F for H frames
          --headless           with --autoplay: no window; prints each errand and stage as it happens and a summary;
                               exits 0 when the level is done, 1 at the time limit, 2 when an error was logged
          --seed S             seed of the game's random numbers (an autoplay run is the same for the same seed)
          --fps N              with --autoplay: play on frames of 1/N s of game time (default 30)
          --player KIND        with --headless: who plays: survive (the bot, default), still (the bot, standing
                               still two minutes now and then at night with a ghost out) or random (random presses)
          --minutes M          with --headless: game minutes (0.1 to 600) before the run stops at its time limit
                               (default 30)
          --from-title         with --headless: start at the title screen with the data folder's progress (a new
                               save when it has none) and tap through the title and chapter map to the chapter
                               the game continues, as a player does (instead of --level)
          --through N          with --headless: play on into each next level the game itself loads (by the
                               level's exit or its closing cutscene) until level N (1–12) is done; each level's
                               start, with what save.dat holds, and its end get a line
          --trace              with --headless: also print "trace: " lines for the stress tools (stages with the
                               stage saved, catches, save steps, the heap each game minute) and stop at a
                               soft-lock: five game minutes with no stage done, no catch, no lantern lit and
                               no nightfall
          --speed max          with --autoplay in the window: no frame cap
          --help               show this text

        With --screenshot, --shot or --tap every frame is 1/60 s of game time (frame 60 is 1 s in).
          --grid               draw the navigation grid over the level (as holding N does)
          --check-content      check every scene, template, clip, sound and cross-reference; print each
                               fault as file:line: object/path: problem; exit 1 if there is any
          --map N FILE.png     draw level N from above with its grid, lanterns, trees, ways in and out
          --map-scale PX       pixels per world unit of --map (default 16)
          --watch              reload the level when its files change (F5 reloads it by hand)

        Keys: F11 or Alt+Enter fullscreen, F3 debug overlay, hold N for the navigation grid, Esc pause and back.
        Without a display run under a virtual screen:
          xvfb-run -a -s "-screen 0 1280x720x24" ./run.sh

        Environment: SALTLIGHT_DATA is the data folder when --data is not given;
        SALTLIGHT_CONTENT is the content folder (default: "content" beside the game).

        Exit codes:
          0  the game was closed, or the bot finished the level
          1  the bot did not finish the level within its frame limit
          2  a bad command line: an unknown option, a value out of range (the message names
             the valid range), --stage without --level or past the level's last stage;
             with --headless also: an error was logged during the run
          3  no usable display: DISPLAY is unset, nothing listens there, or it refused the connection
          4  the content folder is missing or holds no game
          5  the game stopped on an unexpected fault (the message says where the log is)
        A data folder that cannot be written (read-only, full, a file in its place) does not stop
        the game: it says so on the console, in the log and on screen, and plays without saving.
        """;

    /// <summary>Exit codes of the executable, as the help text lists them.</summary>
    public static class Exit
    {
        /// <summary>
        /// MapPicture.Run returns 0, 1 and 3 as plain numbers rather than through these names, so a
        /// change of value has to be made there as well. In a map run 1 stands for a level that
        /// cannot be drawn or a file that cannot be written, not for a frame limit.
        /// </summary>
        public const int Done = 0;
        public const int FrameLimit = 1;
        public const int BadCommandLine = 2;
        public const int NoDisplay = 3;
        public const int NoContent = 4;
        public const int Fault = 5;
    }

    /// <summary>Checks across options, in order; the first that fails is the error.</summary>
    private static readonly (Func<Options, bool> fails, Func<Options, string> message)[] Rules =
    [
        (o => o.Level is < 1 or > ContentNames.LevelCount, o => $"--level must be 1 to {ContentNames.LevelCount}, not {o.Level}"),
        (o => o.MapLevel is < 1 or > ContentNames.LevelCount, o => $"--map needs a level 1 to {ContentNames.LevelCount}, not {o.MapLevel}"),
        (o => o.Stage.HasValue && o.Level is null, _ => "--stage needs --level: a stage is counted within its level"),
        (o => o.Stage is < 0, o => $"--stage must be 0 or more, not {o.Stage}"),
        (o => o.framesGiven && o.Frames < 1, o => $"--frames must be 1 or more, not {o.Frames}"),
        (o => o.Stress < 0, o => $"--stress must be 0 or more, not {o.Stress}"),
        (o => o.Autoplay && (o.Sandbox || o.Scene != null), _ => "--autoplay plays a level; it cannot be combined with --sandbox, --stress or --scene"),
        (o => o.Through is < 1 or > ContentNames.LevelCount, o => $"--through must be 1 to {ContentNames.LevelCount}, not {o.Through}"),
        (o => o.FromTitle && o.Level != null, _ => "--from-title starts at the title screen; it cannot be combined with --level"),
        (o => o.Through < (o.Level ?? 1), o => $"--through {o.Through} is before the level the run starts at ({o.Level ?? 1})"),
        (o => (o.FromTitle || o.Through != null) && o.Player is not (null or Saltlight.Game.Devtools.AutoplayPlayer.Survive), _ => "--from-title and --through are played by the bot (--player survive)"),
    ];

    /// <summary>
    /// Tells an explicit --frames from the default. Frames starts at -1, so a rule on the number
    /// alone would reject each line without --frames, while "--frames -1" has to be rejected.
    /// </summary>
    private bool framesGiven;

    /// <summary>
    /// The order matters: the arguments first, in any sequence the user likes, then the checks that
    /// compare options, then the screenshot default. Since cross checks wait for the end, "--stage
    /// 2 --level 3" is as good as the other way round. When an option that takes one value is
    /// repeated the last one wins, while --key, --tap and --shot add to their lists.
    /// </summary>
    public static Options Parse(string[] args)
    {
        var o = new Options();
        for (var i = 0; i < args.Length; i++)
        {
            // Takes the argument after the current one and moves the loop's own i forward, so the
            // value is not read again as an option. The text is taken as it stands, even with a
            // leading dash, which lets "--stage -1" reach the range rule. At the end of the line i
            // stays put, so args[i] still names the option, and the caller gets an empty string.
            string Next()
            {
                if (i + 1 >= args.Length)
                {
                    o.Error ??= $"{args[i]} needs a value";
                    return "";
                }
                return args[++i];
            }
            // Gives 0 when the text is no whole number, with Error set. After a successful Next
            // the option's name is at i - 1. When Next ran out of arguments Error is already set,
            // and ??= then does not evaluate its right side; that keeps args[i - 1] from being
            // read at i = 0 when, say, "--level" is the only argument.
            int NextInt()
            {
                var text = Next();
                if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
                {
                    o.Error ??= $"{args[i - 1]} needs a whole number, not '{text}'";
                }
                return v;
            }
            // Each case uses up exactly the values its option needs, so the next round starts on
            // an option again. A value too many is met as an option of its own and ends in the
            // default case.
            switch (args[i])
            {
                case "--level": o.Level = NextInt(); break;
                case "--stage": o.Stage = NextInt(); break;
                case "--data": o.DataFolder = Next(); break;
                case "--screenshot": o.Screenshot = Next(); break;
                // Both assignments belong together: the range rule for Frames looks only when
                // framesGiven is set.
                case "--frames": o.Frames = NextInt(); o.framesGiven = true; break;
                case "--autoplay": o.Autoplay = true; break;
                case "--skip-cutscenes": o.SkipCutscenes = true; break;
                case "--dev": o.Dev = true; break;
                case "--key":
                    {
                        var parts = Next().Split(',');
                        // Key names are matched without regard to case, and None is refused
                        // because it is no key to press. The name and frame are required.
                        if (parts.Length is 2 or 3 && Enum.TryParse<Saltlight.Engine.Input.Key>(parts[0], true, out var key) && key != Saltlight.Engine.Input.Key.None
                            && int.TryParse(parts[1], CultureInfo.InvariantCulture, out var kf))
                        {
                            // The hold falls back to 4 frames when it is left out or is no number,
                            // and is raised to at least 1: "D,60,10" holds D for 10 frames from
                            // frame 60, "Escape,30" for 4, and "D,60,0" for 1.
                            var hold = parts.Length == 3 && int.TryParse(parts[2], CultureInfo.InvariantCulture, out var kh) ? kh : 4;
                            o.Keys.Add((key, kf, Math.Max(1, hold)));
                        }
                        else
                        {
                            o.Error ??= "--key needs KEY,FRAME[,HOLD] (a key name such as Escape, Enter, D)";
                        }
                        break;
                    }
                case "--headless": o.Headless = true; break;
                case "--seed": o.Seed = NextInt(); break;
                case "--fps": o.Fps = NextInt(); break;
                case "--player":
                    {
                        var text = Next();
                        // Enum.TryParse also accepts digits, so a number such as 1 could pass as a
                        // player; the last test refuses it, and IsDefined refuses values that no
                        // member has.
                        if (Enum.TryParse<Saltlight.Game.Devtools.AutoplayPlayer>(text, true, out var player) && Enum.IsDefined(player) && !int.TryParse(text, out _))
                        {
                            o.Player = player;
                        }
                        else
                        {
                            o.Error ??= $"--player must be survive, still or random, not '{text}'";
                        }
                        break;
                    }
                case "--minutes":
                    {
                        var text = Next();
                        // The range test also turns away NaN, which float parsing accepts, because
                        // each comparison with NaN is false. Infinity fails the upper limit.
                        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var minutes) && minutes is >= 0.1f and <= 600)
                        {
                            o.Minutes = minutes;
                        }
                        else
                        {
                            o.Error ??= $"--minutes must be 0.1 to 600, not '{text}'";
                        }
                        break;
                    }
                case "--trace": o.Trace = true; break;
                case "--from-title": o.FromTitle = true; break;
                case "--through": o.Through = NextInt(); break;
                case "--speed":
                    if (Next() != "max")
                    {
                        o.Error ??= "--speed takes max";
                    }
                    o.MaxSpeed = true;
                    break;
                case "--sandbox": o.Sandbox = true; break;
                case "--scene": o.Scene = Next(); break;
                case "--grid": o.ShowGrid = true; break;
                case "--check-content": o.CheckContent = true; break;
                case "--map":
                    // Takes two values, the level and then the file. The file is read without Next
                    // so that "--map 3" gets a message naming both parts. When Error is null after
                    // parsing, MapLevel and MapFile are therefore both set or both null, which
                    // MapPicture.Run relies on when it reads them without a check.
                    o.MapLevel = NextInt();
                    if (i + 1 >= args.Length)
                    {
                        o.Error ??= "--map needs a level and a file: --map N FILE.png";
                        break;
                    }
                    o.MapFile = args[++i];
                    break;
                case "--map-scale":
                    {
                        var text = Next();
                        // The invariant culture keeps the point as decimal sign on any machine, so
                        // "12.5" means the same everywhere. NaN fails the range here too.
                        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var scale) && scale is >= 1 and <= 128)
                        {
                            o.MapScale = scale;
                        }
                        else
                        {
                            o.Error ??= "--map-scale needs pixels per world unit, 1 to 128";
                        }
                        break;
                    }
                case "--watch": o.Watch = true; break;
                case "--tap":
                    {
                        var parts = Next().Split(',');
                        // X and Y may have fractions, the frame may not. The invariant culture
                        // matters doubly here, since the comma already separates the parts.
                        if (parts.Length is 3 or 4 && float.TryParse(parts[0], CultureInfo.InvariantCulture, out var tx) && float.TryParse(parts[1], CultureInfo.InvariantCulture, out var ty)
                            && int.TryParse(parts[2], CultureInfo.InvariantCulture, out var tf))
                        {
                            // "640,360,60" presses the middle of a 1280 x 720 window from frame 60
                            // for the default 6 frames; a fourth part sets the hold, raised to at
                            // least 1.
                            var hold = parts.Length == 4 && int.TryParse(parts[3], CultureInfo.InvariantCulture, out var th) ? th : 6;
                            o.Taps.Add((tx, ty, tf, Math.Max(1, hold)));
                        }
                        else
                        {
                            o.Error ??= "--tap needs X,Y,FRAME[,HOLD]";
                        }
                        break;
                    }
                case "--shot":
                    {
                        var text = Next();
                        // Splitting at the last comma lets the file name hold commas itself:
                        // "a,b.png,90" gives the file "a,b.png" and frame 90. No comma gives -1
                        // and a missing file name gives 0, and both fail the test below.
                        var comma = text.LastIndexOf(',');
                        if (comma > 0 && int.TryParse(text[(comma + 1)..], CultureInfo.InvariantCulture, out var sf))
                        {
                            o.Shots.Add((text[..comma], sf));
                        }
                        else
                        {
                            o.Error ??= "--shot needs FILE,FRAME";
                        }
                        break;
                    }
                // Turns the sandbox on as well, so "--autoplay --stress 500" is refused by the
                // same rule as --sandbox.
                case "--stress": o.Stress = NextInt(); o.Sandbox = true; break;
                case "--size":
                    {
                        // Only a small x separates the numbers: "1920X1080" stays in one part and
                        // is refused.
                        var parts = Next().Split('x');
                        if (parts.Length == 2 && int.TryParse(parts[0], CultureInfo.InvariantCulture, out var w) && int.TryParse(parts[1], CultureInfo.InvariantCulture, out var h) && w >= 320 && h >= 200)
                        {
                            o.Width = w;
                            o.Height = h;
                        }
                        else
                        {
                            o.Error ??= "--size needs WIDTHxHEIGHT, at least 320x200";
                        }
                        break;
                    }
                // Only raises a flag; reading goes on, so a line can end up with both Help and
                // Error set and the caller decides which one counts.
                case "--help" or "-h": o.Help = true; break;
                // Reading goes on after an unknown word, but ??= keeps the first message, so the
                // user sees the earliest mistake and not what followed from it.
                default: o.Error ??= $"unknown option {args[i]}"; break;
            }
        }
        // Testing Error first means that no rule runs on values left behind by a failed parse, and
        // that the first failing row, from the top, gives the message. Options not given pass by
        // themselves, because a comparison with null is false: without --through, Through < 1 does
        // not hold. With "--level 5 --through 3" the test is 3 < 5 and the line is refused.
        foreach (var (fails, message) in Rules)
        {
            if (o.Error is null && fails(o))
            {
                o.Error = message(o);
            }
        }
        if (o.Headless && !o.Autoplay)
        {
            o.Error ??= "--headless needs --autoplay (only the bot plays without a window)";
        }
        // Null, meaning no --fps, fits neither side of the pattern and passes; 10 and 240
        // themselves are allowed.
        if (o.Fps is < 10 or > 240)
        {
            o.Error ??= "--fps must be 10 to 240";
        }
        // Since --headless has just been tied to --autoplay, asking for Headless here demands
        // both. --seed and --fps are not in the list and can be used with a window.
        if ((o.Player != null || o.Minutes != null || o.Trace || o.FromTitle || o.Through != null) && !o.Headless)
        {
            o.Error ??= "--player, --minutes, --trace, --from-title and --through go with --autoplay --headless";
        }
        // A negative count in an accepted line can only be the untouched -1, since an explicit one
        // has failed its rule. 120 frames of 1/60 s put the screenshot two seconds into the game.
        // A given --frames is kept.
        if (o.Screenshot != null && o.Frames < 0)
        {
            o.Frames = 120;
        }
        return o;
    }
}
