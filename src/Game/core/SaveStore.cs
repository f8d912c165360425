using Saltlight.Engine.Platform;

namespace Saltlight.Game.Core;

/// <summary>
/// save.dat and its backup in the data folder. A save never leaves a half-written file behind: the
/// new bytes reach the disk in a temporary file that then replaces save.dat in one rename, and the
/// file it replaces, if readable, becomes save.dat.bak. A load falls back to the backup and keeps
/// a damaged file aside so that nothing overwrites it.
/// </summary>
/// <remarks>
/// Only a file that was read and found bad is damaged. A save.dat that cannot be read for a passing
/// reason (no permission, locked by a sync tool, a folder in its place) is left where it is and
/// nothing is written over it: <see cref="HeldReason"/> says why, and every later save first tries
/// to read it again (<see cref="RetryHeld"/>).
/// </remarks>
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

    /// <summary>Test hook for the write steps ("temp-written", "flushed", "backup", "replaced", "folder-flushed"); it may throw to act out a crash.</summary>
    public Action<string>? AfterStep { get; set; }

    /// <summary>Test hook that stands in for reading a file's bytes (null: nothing there); it may throw as the disk would.</summary>
    public Func<string, byte[]?>? ReadBytes { get; set; }

    /// <summary>Why save.dat is held: it is there but could not be read, so no save may replace it. Null when it is not held.</summary>
    public string? HeldReason { get; private set; }

    /// <summary>Raised with the player-facing reason whenever a save did not reach the disk.</summary>
    public event Action<string>? SaveFailed;

    /// <summary>Writes the progress; false (with an error line) when the disk refused it, the old file then stays.</summary>
    public bool Write(PlayerData data)
    {
        if (HeldReason != null)
        {
            return Fail($"{FileName} could not be read ({HeldReason}), so nothing is written over it");
        }
        var bytes = SaveFormat.Encode(data);
        string? backup = null;
        switch (TryRead(SavePath, out _, out var reason))
        {
            case ReadResult.Read:
                backup = BackupPath;
                break;
            case ReadResult.Damaged:
                SetAside(SavePath, reason);
                break;
            case ReadResult.Unreadable:
                HeldReason = reason;
                return Fail($"{FileName} could not be read ({reason}), so nothing is written over it");
        }
        try
        {
            AtomicFile.Write(SavePath, bytes, backup, AfterStep);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail(e.Message);
        }
    }

    private bool Fail(string reason)
    {
        log.Error($"Progress could not be saved to {SavePath}: {reason}");
        SaveFailed?.Invoke(reason);
        return false;
    }

    /// <summary>
    /// The saved progress, from save.dat or else from its backup; null when neither exists or is
    /// readable (the first start, or both damaged). Never throws for a bad file.
    /// </summary>
    public PlayerData? Read()
    {
        switch (TryRead(SavePath, out var data, out var reason))
        {
            case ReadResult.Read:
                HeldReason = null;
                return data;
            case ReadResult.Damaged:
                SetAside(SavePath, reason);
                break;
            case ReadResult.Unreadable:
                HeldReason = reason;
                log.Error($"{FileName} could not be read ({reason}); it is kept as it is and read again at the next save");
                break;
        }
        switch (TryRead(BackupPath, out data, out reason))
        {
            case ReadResult.Read:
                log.Warning($"Progress restored from {FileName}{BackupSuffix}");
                return data;
            case ReadResult.Damaged or ReadResult.Unreadable:
                log.Error($"{FileName}{BackupSuffix} is damaged or unreadable ({reason}); starting from the initial progress");
                break;
        }
        return null;
    }

    /// <summary>
    /// Tries a held save.dat again. Returns its progress when it can be read now (the hold ends and
    /// the caller merges it before saving); null while it is still held, or when it turned out
    /// damaged (it is then moved aside and the hold ends).
    /// </summary>
    public PlayerData? RetryHeld()
    {
        if (HeldReason is null)
        {
            return null;
        }
        switch (TryRead(SavePath, out var data, out var reason))
        {
            case ReadResult.Read:
                HeldReason = null;
                log.Info($"{FileName} can be read again; its progress is kept");
                return data;
            case ReadResult.Damaged:
                HeldReason = null;
                SetAside(SavePath, reason);
                return null;
            case ReadResult.Missing:
                HeldReason = null;
                return null;
            default:
                HeldReason = reason;
                return null;
        }
    }

    private void SetAside(string path, string reason)
    {
        var moved = DamagedFiles.MoveAside(path, log);
        log.Error(moved is null
            ? $"{Path.GetFileName(path)} is damaged ({reason})"
            : $"{Path.GetFileName(path)} is damaged ({reason}); kept as {Path.GetFileName(moved)}");
    }

    private enum ReadResult { Missing, Read, Damaged, Unreadable }

    private ReadResult TryRead(string path, out PlayerData? data, out string reason)
    {
        data = null;
        reason = "";
        byte[]? bytes;
        try
        {
            bytes = ReadBytes != null ? ReadBytes(path) : BoundedFile.Read(path, SaveFormat.MaxFileBytes);
        }
        catch (InvalidDataException e)
        {
            reason = e.Message;
            return ReadResult.Damaged;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = e.Message;
            return ReadResult.Unreadable;
        }
        if (bytes is null)
        {
            return ReadResult.Missing;
        }
        try
        {
            data = SaveFormat.Decode(bytes, note => log.Info($"{Path.GetFileName(path)}: {note}"));
            return ReadResult.Read;
        }
        catch (SaveFormatException e)
        {
            reason = e.Message;
            return ReadResult.Damaged;
        }
    }
}
