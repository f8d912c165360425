using Saltlight.Engine.Platform;

namespace Saltlight.Game.Core;

/// <summary>
/// save.dat and its backup in the data folder. A save never leaves a half-written file behind: the
/// new bytes reach the disk in a temporary file that then replaces save.dat in one rename, and the
/// file it replaces, if readable, becomes save.dat.bak. A load falls back to the backup and keeps
/// an unreadable file aside so that nothing overwrites it.
/// </summary>
public sealed class SaveStore
{
    public const string FileName = "save.dat";
    public const string BackupSuffix = ".bak";

    private readonly Log log;

    public SaveStore(string dataFolder, Log log)
    {
        this.log = log;
        SavePath = Path.Combine(dataFolder, FileName);
        BackupPath = SavePath + BackupSuffix;
    }

    public string SavePath { get; }
    public string BackupPath { get; }

    /// <summary>Test hook for the write steps ("temp-written", "flushed", "backup", "replaced"); it may throw to act out a crash.</summary>
    public Action<string>? AfterStep { get; set; }

    /// <summary>Writes the progress; false (with an error line) when the disk refused it, the old file then stays.</summary>
    public bool Write(PlayerData data)
    {
        var bytes = SaveFormat.Encode(data);
        string? backup = null;
        if (File.Exists(SavePath))
        {
            if (TryRead(SavePath, out _, out var reason))
            {
                backup = BackupPath;
            }
            else
            {
                SetAside(SavePath, reason);
            }
        }
        try
        {
            AtomicFile.Write(SavePath, bytes, backup, AfterStep);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Progress could not be saved to {FileName}: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// The saved progress, from save.dat or else from its backup; null when neither exists or is
    /// readable (the first start, or both damaged). Never throws for a bad file.
    /// </summary>
    public PlayerData? Read()
    {
        if (File.Exists(SavePath))
        {
            if (TryRead(SavePath, out var data, out var reason))
            {
                return data;
            }
            SetAside(SavePath, reason);
        }
        if (File.Exists(BackupPath))
        {
            if (TryRead(BackupPath, out var data, out var reason))
            {
                log.Warning($"Progress restored from {FileName}{BackupSuffix}");
                return data;
            }
            log.Error($"{FileName}{BackupSuffix} is damaged ({reason}); starting from the initial progress");
        }
        return null;
    }

    private void SetAside(string path, string reason)
    {
        var moved = DamagedFiles.MoveAside(path, log);
        log.Error(moved is null
            ? $"{Path.GetFileName(path)} is damaged ({reason})"
            : $"{Path.GetFileName(path)} is damaged ({reason}); kept as {Path.GetFileName(moved)}");
    }

    private static bool TryRead(string path, out PlayerData? data, out string reason)
    {
        data = null;
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (fs.Length > SaveFormat.MaxFileBytes)
            {
                reason = $"the file is larger than 1 MiB ({fs.Length} bytes)";
                return false;
            }
            var bytes = new byte[fs.Length];
            fs.ReadExactly(bytes);
            data = SaveFormat.Decode(bytes);
            reason = "";
            return true;
        }
        catch (SaveFormatException e)
        {
            reason = e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = "the file could not be read: " + e.Message;
        }
        return false;
    }
}
