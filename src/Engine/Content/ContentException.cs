namespace Saltlight.Engine.Content;

/// <summary>A fault in a content file; the message names the file, the line and the object path.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, int line, string? objectPath, string problem)
        : base(Format(file, line, objectPath, problem))
    {
        File = file;
        Line = line;
        ObjectPath = objectPath;
        Problem = problem;
    }

    public string File { get; }
    public int Line { get; }
    public string? ObjectPath { get; }
    public string Problem { get; }

    private static string Format(string file, int line, string? path, string problem) =>
        path is null ? $"{file}:{line}: {problem}" : $"{file}:{line}: {path}: {problem}";
}
