namespace Saltlight.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = Options.Parse(args);
        if (options.Help)
        {
            Console.WriteLine(Options.Usage);
            return 0;
        }
        if (options.Error != null)
        {
            Console.Error.WriteLine($"Saltlight: {options.Error}");
            Console.Error.WriteLine("Run with --help to see the options.");
            return 2;
        }
        if (options.CheckContent)
        {
            // Needs no window: the content is loaded and checked headless.
            var problems = Saltlight.Game.Devtools.ContentCheck.Run(Saltlight.Engine.Platform.Folders.DefaultAssetsFolder());
            foreach (var p in problems)
            {
                Console.WriteLine(p);
            }
            Console.WriteLine(problems.Count == 0 ? "content: no problems found" : $"content: {problems.Count} problem(s)");
            return problems.Count == 0 ? 0 : 1;
        }
        if (options.Headless)
        {
            return HeadlessAutoplay.Run(options);
        }
        if (!DisplayCheck.HasDisplay(out var reason))
        {
            Console.Error.WriteLine($"Saltlight needs a screen to open its window ({reason}).");
            Console.Error.WriteLine("On a machine without one, run it under a virtual screen:");
            Console.Error.WriteLine("  xvfb-run -a -s \"-screen 0 1280x720x24\" ./run.sh");
            return 3;
        }
        if (options.MapLevel != null)
        {
            return MapPicture.Run(options);
        }
        using var host = new DesktopHost(options);
        return host.Run();
    }
}
