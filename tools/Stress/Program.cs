namespace Saltlight.Stress;

/// <summary>
/// Long runs that prove the game under stress: `dotnet run -c Release --project tools/Stress -- fuzz|kill|soak …`.
/// Each command prints its report and exits 0 when nothing broke, 1 when something did, 2 for a bad command line.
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
            case "soak-worker":
                return Soak.SoakWorker.Command(rest);
            default:
                Console.Error.WriteLine("""
                    Usage:
                      Saltlight.Stress fuzz [--seconds N] [--inputs N] [--seed S] [--only NAME] [--out DIR]
                      Saltlight.Stress soak [--hours H] [--seeds N] [--bots survive,still,random] [--levels 1,2] [--parallel P] [--first-seed S]
                      Saltlight.Stress soak-worker --level L --seed S --bot KIND --minutes M [--data DIR] [--continue]
                      Saltlight.Stress kill [--kills N] [--parallel P] [--seed S]
                    """);
                return 2;
        }
    }
}
