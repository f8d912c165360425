using System.Runtime.InteropServices;

namespace Saltlight.Engine.Platform;

/// <summary>
/// Writes a file so that a reader sees either the old or the new content, never a part: the bytes go
/// to a temporary file in the same folder, are flushed to the disk, and the temporary file then
/// replaces the target in one rename. The folder is flushed after the rename too: until then the
/// rename lives only in memory, and a power cut could bring the old file back after the game had
/// reported the save as done.
/// </summary>
public static class AtomicFile
{
    /// <param name="afterStep">Test hook: called after each step ("temp-written", "flushed", "backup",
    /// "replaced", "folder-flushed"); it may throw to act out a crash at that point.</param>
    public static void Write(string path, ReadOnlySpan<byte> bytes, string? backupPath = null, Action<string>? afterStep = null)
    {
        ValidatePath(path);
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
        if (FlushFolder(folder))
        {
            afterStep?.Invoke("folder-flushed");
        }
    }

    public static void WriteText(string path, string text) => Write(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// A path that the file system cannot take (a NUL byte, an empty name) is refused as an
    /// <see cref="IOException"/>, the failure callers already handle, rather than the argument
    /// exception the file calls would throw.
    /// </summary>
    public static void ValidatePath(string path)
    {
        if (string.IsNullOrEmpty(path) || path.AsSpan().IndexOfAny(System.IO.Path.GetInvalidPathChars()) >= 0)
        {
            throw new IOException($"not a usable file path: '{path.Replace("\0", "\\0", StringComparison.Ordinal)}'");
        }
    }

    /// <summary>
    /// Makes a folder's entries (a rename into it) durable. True when the folder was flushed; false
    /// where the system has no such call (Windows journals renames itself) or refused it.
    /// </summary>
    public static bool FlushFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            return false;
        }
        const int ReadOnly = 0;
        const int CloseOnExec = 0x80000;
        int fd;
        try
        {
            fd = Native.open(folder, OperatingSystem.IsLinux() ? ReadOnly | CloseOnExec : ReadOnly);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
        if (fd < 0)
        {
            return false;
        }
        try
        {
            return Native.fsync(fd) == 0;
        }
        finally
        {
            _ = Native.close(fd);
        }
    }

    private static class Native
    {
        [DllImport("libc", SetLastError = true)]
        internal static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        internal static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        internal static extern int close(int fd);
    }
}
