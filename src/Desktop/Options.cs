using System.Globalization;

namespace Saltlight.Desktop;

/// <summary>The command line of the game's executable.</summary>
public sealed class Options
{
    public int? Level { get; private set; }
    public int? Stage { get; private set; }
    public string? DataFolder { get; private set; }
    public string? Screenshot { get; private set; }
    public int Frames { get; private set; } = -1;
    public bool Autoplay { get; private set; }
    public bool Sandbox { get; private set; }
    public int Stress { get; private set; }
    public string? Scene { get; private set; }
    public bool Help { get; private set; }
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public string? Error { get; private set; }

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
          --scene NAME         show the scene content/scenes/NAME.json (e.g. Sandbox)
          --stress N           the sandbox with N more sprites; prints frame time and draw calls at exit
          --autoplay           let the bot play the level (with --level)
          --help               show this text

        Keys: F11 or Alt+Enter fullscreen, F3 debug overlay, Esc pause.
        Without a display run under a virtual screen:
          xvfb-run -a -s "-screen 0 1280x720x24" ./run.sh
        """;

    public static Options Parse(string[] args)
    {
        var o = new Options();
        for (var i = 0; i < args.Length; i++)
        {
            string Next()
            {
                if (i + 1 >= args.Length)
                {
                    o.Error ??= $"{args[i]} needs a value";
                    return "";
                }
                return args[++i];
            }
            int NextInt()
            {
                var text = Next();
                if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
                {
                    o.Error ??= $"{args[i - 1]} needs a whole number, not '{text}'";
                }
                return v;
            }
            switch (args[i])
            {
                case "--level": o.Level = NextInt(); break;
                case "--stage": o.Stage = NextInt(); break;
                case "--data": o.DataFolder = Next(); break;
                case "--screenshot": o.Screenshot = Next(); break;
                case "--frames": o.Frames = NextInt(); break;
                case "--autoplay": o.Autoplay = true; break;
                case "--sandbox": o.Sandbox = true; break;
                case "--scene": o.Scene = Next(); break;
                case "--stress": o.Stress = NextInt(); o.Sandbox = true; break;
                case "--size":
                    {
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
                case "--help" or "-h": o.Help = true; break;
                default: o.Error ??= $"unknown option {args[i]}"; break;
            }
        }
        if (o.Level is < 1 or > 12)
        {
            o.Error ??= "--level must be 1 to 12";
        }
        if (o.Screenshot != null && o.Frames < 0)
        {
            o.Frames = 120;
        }
        return o;
    }
}
