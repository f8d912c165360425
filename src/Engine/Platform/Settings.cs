using System.Globalization;
using System.Text;

namespace Saltlight.Engine.Platform;

/// <summary>
/// The settings store: named integers kept in "settings.txt" in the data folder, one "name=value"
/// per line, rewritten atomically on every change.
/// </summary>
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

    private void Load()
    {
        if (path is null || !File.Exists(path))
        {
            return;
        }
        try
        {
            foreach (var line in File.ReadAllLines(path))
            {
                var eq = line.IndexOf('=');
                if (eq <= 0)
                {
                    continue;
                }
                if (int.TryParse(line.AsSpan(eq + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
                {
                    values[line[..eq]] = v;
                }
                else
                {
                    log.Error($"Settings line ignored (not an integer): {line}");
                }
            }
        }
        catch (IOException e)
        {
            log.Error($"Settings could not be read: {e.Message}");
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
