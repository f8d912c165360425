namespace Saltlight.Engine.Platform;

/// <summary>
/// The read-only assets folder ("content" next to the executable) and the writable data folder.
/// The data folder is, in order: an explicit override (the host's --data option or a test's temporary
/// folder), the SALTLIGHT_DATA environment variable, $XDG_DATA_HOME/saltlight, ~/.local/share/saltlight.
/// </summary>
public sealed class Folders
{
    public const string DataEnvironmentVariable = "SALTLIGHT_DATA";
    public const string ContentEnvironmentVariable = "SALTLIGHT_CONTENT";

    public Folders(string? dataOverride = null, string? assetsOverride = null)
    {
        DataFolder = dataOverride ?? DefaultDataFolder();
        AssetsFolder = assetsOverride ?? DefaultAssetsFolder();
    }

    public string DataFolder { get; }
    public string AssetsFolder { get; }

    public string DataPath(string name) => System.IO.Path.Combine(DataFolder, name);
    public string AssetPath(string relative) => System.IO.Path.Combine(AssetsFolder, relative);

    public static string DefaultDataFolder()
    {
        var env = Environment.GetEnvironmentVariable(DataEnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env))
        {
            return env;
        }
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && System.IO.Path.IsPathRooted(xdg))
        {
            return System.IO.Path.Combine(xdg, "saltlight");
        }
        if (OperatingSystem.IsWindows())
        {
            return System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Saltlight");
        }
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return System.IO.Path.Combine(home, ".local", "share", "saltlight");
    }

    public static string DefaultAssetsFolder()
    {
        var env = Environment.GetEnvironmentVariable(ContentEnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env))
        {
            return env;
        }
        var next = System.IO.Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(next))
        {
            return next;
        }
        // Running from a checkout: walk up to the repository's content folder.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = System.IO.Path.Combine(dir.FullName, "content");
            if (Directory.Exists(candidate) && File.Exists(System.IO.Path.Combine(dir.FullName, "Saltlight.sln")))
            {
                return candidate;
            }
        }
        return next;
    }
}
