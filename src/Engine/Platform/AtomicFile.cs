namespace Saltlight.Engine.Platform;

/// <summary>
/// Writes a file so that a reader sees either the old or the new content, never a part: the bytes go
/// to a temporary file in the same folder, are flushed to the disk, and the temporary file then
/// replaces the target in one rename.
/// </summary>
public static class AtomicFile
{
    /// <param name="afterStep">Test hook: called after each step ("temp-written", "flushed", "backup",
    /// "replaced"); it may throw to act out a crash at that point.</param>
    public static void Write(string path, ReadOnlySpan<byte> bytes, string? backupPath = null, Action<string>? afterStep = null)
    {
        var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        var temp = path + ".tmp";
        using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            afterStep?.Invoke("temp-written");
            fs.Flush(true);
        }
        afterStep?.Invoke("flushed");
        if (backupPath != null && File.Exists(path))
        {
            File.Copy(path, backupPath, true);
            afterStep?.Invoke("backup");
        }
        File.Move(temp, path, true);
        afterStep?.Invoke("replaced");
    }

    public static void WriteText(string path, string text) => Write(path, System.Text.Encoding.UTF8.GetBytes(text));
}
