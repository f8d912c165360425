using System.Reflection;

namespace Saltlight.Engine.Platform;

/// <summary>The running program's version, from its entry assembly (who it is comes from <see cref="AppIdentity"/>).</summary>
public static class AppInfo
{
    public static string Version =>
        Assembly.GetEntryAssembly()?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion?.Split('+')[0]
        ?? "0.1.0";
}
