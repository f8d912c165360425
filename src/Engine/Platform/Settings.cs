using System.Globalization;
using System.Text;

namespace Saltlight.Engine.Platform;

/// <summary>
/// The settings store: named integers kept in "settings.txt" in the data folder, one "name=value"
/// per line, rewritten atomically on every change.
/// </summary>
/// <remarks>
/// A damaged file never stops the game: lines that are not "name=integer" are skipped and the file
/// as a whole is reported in one log line, so readers fall back to their defaults for those names.
/// </remarks>
public sealed class Settings
{
    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    private readonly string? path;
    private readonly Log log;

    public Settings(string? path, Log log)
    {
        this.path = path;
        this.log = log;
        Load();
    }

    public bool HasKey(string name) => values.ContainsKey(name);
    public int GetInt(string name, int fallback = 0) => values.TryGetValue(name, out var v) ? v : fallback;

    public void SetInt(string name, int value)
    {
        if (name.Contains('=') || name.Contains('\n'))
        {
            throw new ArgumentException("setting names hold no '=' or line break", nameof(name));
        }
        values[name] = value;
        Save();
    }

    public void DeleteKey(string name)
    {
        if (values.Remove(name))
        {
            Save();
        }
    }

    /// <summary>Lines of the file that could not be read when it was loaded (0 for a sound or missing file).</summary>
    public int DamagedLines { get; private set; }

    /// <summary>Largest settings file read; the store holds a handful of short lines.</summary>
    public const int MaxFileBytes = 64 * 1024;

    private void Load()
    {
        if (path is null)
        {
            return;
        }
        if (Directory.Exists(path))
        {
            DamagedLines = 1;
            log.Error($"Settings file {path} is a folder, not a file; the defaults are used");
            return;
        }
        string? text;
        try
        {
            text = BoundedFile.ReadText(path, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // The game starts with its default settings; the file stays as it is.
            DamagedLines = 1;
            log.Error($"Settings could not be read from {path} ({e.Message}); the defaults are used");
            return;
        }
        if (text is null)
        {
            return;
        }
        string? first = null;
        var damaged = 0;
        foreach (var (name, value) in Parse(text, bad =>
        {
            damaged++;
            first ??= bad;
        }))
        {
            values[name] = value;
        }
        DamagedLines = damaged;
        if (damaged > 0)
        {
            log.Error($"Settings file {path} is damaged: {damaged} line(s) ignored (first: \"{first}\"); the defaults are used for them");
        }
    }

    /// <summary>
    /// The "name=value" lines of a settings file. Blank lines are skipped; every other line that is
    /// not a name with an integer value is handed to <paramref name="bad"/> (shortened) and skipped.
    /// </summary>
    public static IEnumerable<(string name, int value)> Parse(string text, Action<string> bad)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(bad);
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0)
            {
                continue;
            }
            var eq = line.IndexOf('=');
            if (eq > 0 && int.TryParse(line.AsSpan(eq + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
            {
                yield return (line[..eq].Trim(), v);
            }
            else
            {
                bad(line.Length > 60 ? line[..60] + "…" : line);
            }
        }
    }

    private void Save()
    {
        if (path is null)
        {
            return;
        }
        var sb = new StringBuilder();
        foreach (var pair in values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            sb.Append(pair.Key).Append('=').Append(pair.Value.ToString(CultureInfo.InvariantCulture)).Append('\n');
        }
        try
        {
            AtomicFile.WriteText(path, sb.ToString());
        }
        catch (IOException e)
        {
            log.Error($"Settings could not be written: {e.Message}");
        }
        catch (UnauthorizedAccessException e)
        {
            log.Error($"Settings could not be written: {e.Message}");
        }
    }
}
