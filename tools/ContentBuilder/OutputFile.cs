namespace Saltlight.ContentBuilder;

/// <summary>
/// Writes build outputs through a temporary file and one rename, so that a game started while the
/// content builds never reads half an atlas or half a clip.
/// </summary>
internal static class OutputFile
{
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var temp = path + ".tmp";
        using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
        }
        File.Move(temp, path, true);
    }
}
