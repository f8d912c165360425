using System.Reflection;

namespace Saltlight.Engine.Platform;

public static class AppInfo
{
    public const string Title = "Saltlight";

    public static string Version =>
        Assembly.GetEntryAssembly()?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion?.Split('+')[0]
        ?? "0.1.0";
}
