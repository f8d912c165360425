namespace Saltlight.Stress;

/// <summary>
/// Long runs that prove the game under stress: `dotnet run -c Release --project tools/Stress -- fuzz|kill|soak …`.
/// Each command prints its report and exits 0 when nothing broke, 1 when something did, 2 for a bad command line.
/// Soak and kill run the built game's own headless autoplay (src/Desktop's build, or the Saltlight.dll
/// that SALTLIGHT_GAME names).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var command = args.Length > 0 ? args[0] : "";
        var rest = args.Skip(1).ToArray();
        switch (command)
        {
            case "fuzz":
                return Fuzz.FuzzCommand.Run(rest);
            case "kill":
                return Kill.KillCommand.Run(rest);
            case "soak":
                return Soak.SoakCommand.Run(rest);
            default:
                Console.Error.WriteLine("""
                    Usage:
                      Saltlight.Stress fuzz [--seconds N] [--inputs N] [--seed S] [--only NAME] [--out DIR]
                      Saltlight.Stress soak [--hours H] [--seeds N] [--bots survive,still,random] [--levels 1,2] [--parallel P] [--first-seed S]
                      Saltlight.Stress kill [--kills N] [--parallel P] [--seed S] [--levels 1,2,3]
                    """);
                return 2;
        }
    }
}
