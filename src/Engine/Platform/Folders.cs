namespace Saltlight.Engine.Platform;

/// <summary>
/// The read-only assets folder ("content" next to the executable) and the writable data folder.
/// The data folder is, in order: an explicit override (the host's --data option or a test's temporary
/// folder), the program's data environment variable (<see cref="AppIdentity.DataEnvironmentVariable"/>),
/// $XDG_DATA_HOME/name, ~/.local/share/name, where name is the program's <see cref="AppIdentity.FolderName"/>.
/// </summary>
public sealed class Folders
{
    public Folders(string? dataOverride = null, string? assetsOverride = null, AppIdentity? app = null)
    {
        app ??= AppIdentity.Unnamed;
        DataFolder = dataOverride ?? DefaultDataFolder(app);
        AssetsFolder = assetsOverride ?? DefaultAssetsFolder(app);
    }

    public string DataFolder { get; }
    public string AssetsFolder { get; }

    public string DataPath(string name) => System.IO.Path.Combine(DataFolder, name);
    public string AssetPath(string relative) => System.IO.Path.Combine(AssetsFolder, relative);

    public static string DefaultDataFolder(AppIdentity app)
    {
        var env = Environment.GetEnvironmentVariable(app.DataEnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env))
        {
            return env;
        }
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && System.IO.Path.IsPathRooted(xdg))
        {
            return System.IO.Path.Combine(xdg, app.FolderName);
        }
        if (OperatingSystem.IsWindows())
        {
            return System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), app.Title);
        }
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return System.IO.Path.Combine(home, ".local", "share", app.FolderName);
    }

    public static string DefaultAssetsFolder(AppIdentity app)
    {
        var env = Environment.GetEnvironmentVariable(app.ContentEnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env))
        {
            return env;
        }
        var next = System.IO.Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(next))
        {
            return next;
        }
        if (app.CheckoutMarker is null)
        {
            return next;
        }
        // Running from a checkout: walk up to the repository's content folder.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = System.IO.Path.Combine(dir.FullName, "content");
            if (Directory.Exists(candidate) && File.Exists(System.IO.Path.Combine(dir.FullName, app.CheckoutMarker)))
            {
                return candidate;
            }
        }
        return next;
    }
}
