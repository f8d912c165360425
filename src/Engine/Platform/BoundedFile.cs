namespace Saltlight.Engine.Platform;

/// <summary>
/// Reads a small data file (a save, the settings, a cloud copy) without trusting what sits at the
/// path: a folder is an access failure, a size over the cap is refused before a byte is read, and
/// anything that reports no size (a FIFO, a device, an empty file) is not opened at all, so a named
/// pipe left where the save belongs cannot hold the boot for ever.
/// </summary>
public static class BoundedFile
{
    /// <summary>
    /// The file's bytes, or null when nothing is at the path. Throws <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> when the file is there but cannot be read now, and
    /// <see cref="InvalidDataException"/> when it is larger than <paramref name="maxBytes"/>.
    /// </summary>
    public static byte[]? Read(string path, int maxBytes)
    {
        AtomicFile.ValidatePath(path);
        if (Directory.Exists(path))
        {
            throw new UnauthorizedAccessException($"{System.IO.Path.GetFileName(path)} is a folder, not a file");
        }
        var info = new FileInfo(path);
        if (!info.Exists)
        {
            return null;
        }
        // FIFOs and devices report no size; an empty file has nothing to read either.
        if (info.Length == 0)
        {
            return [];
        }
        if (info.Length > maxBytes)
        {
            throw new InvalidDataException($"the file is larger than {Describe(maxBytes)} ({info.Length} bytes)");
        }
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.None);
        // The size may change under us: never read more than the cap (plus one byte to notice).
        var buffer = new byte[Math.Min(maxBytes + 1L, info.Length + 4096L)];
        var total = 0;
        while (total < buffer.Length)
        {
            var n = fs.Read(buffer, total, buffer.Length - total);
            if (n == 0)
            {
                break;
            }
            total += n;
        }
        if (total > maxBytes)
        {
            throw new InvalidDataException($"the file is larger than {Describe(maxBytes)}");
        }
        return buffer.AsSpan(0, total).ToArray();
    }

    /// <summary>Reads UTF-8 text as <see cref="Read"/> does; null when nothing is at the path.</summary>
    public static string? ReadText(string path, int maxBytes) =>
        Read(path, maxBytes) is { } bytes ? System.Text.Encoding.UTF8.GetString(bytes) : null;

    private static string Describe(int bytes) => bytes >= 1 << 20 && bytes % (1 << 20) == 0 ? $"{bytes >> 20} MiB" : $"{bytes} bytes";
}
