namespace Saltlight.Game.Core;

/// <summary>
/// Keeps an unreadable file for a later look instead of letting the next write replace it: it is
/// renamed to "&lt;name&gt;.damaged-&lt;n&gt;" with the first n not yet taken.
/// </summary>
public static class DamagedFiles
{
    /// <summary>Returns the new path, or null when the file could not be moved.</summary>
    public static string? MoveAside(string path, Engine.Platform.Log log)
    {
        for (var n = 1; n < 10000; n++)
        {
            var target = $"{path}.damaged-{n}";
            if (File.Exists(target))
            {
                continue;
            }
            try
            {
                File.Move(path, target, overwrite: false);
                return target;
            }
            catch (IOException) when (File.Exists(target))
            {
                // taken between the test and the move; try the next number
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Error($"{Path.GetFileName(path)} could not be moved aside: {e.Message}");
                return null;
            }
        }
        log.Error($"{Path.GetFileName(path)} could not be moved aside: too many damaged copies");
        return null;
    }
}
