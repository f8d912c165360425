namespace Saltlight.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Saltlight desktop host: the window arrives with the desktop issue.");
        return args.Length >= 0 ? 0 : 1;
    }
}
