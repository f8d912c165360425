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

    /// <summary>
    /// The longest problem a message carries. A problem that quotes a damaged file's text (an
    /// unknown tag, key or type) would otherwise carry megabytes of it into the message and the log.
    /// </summary>
    public const int MaxProblemLength = 400;

    private static string Format(string file, int line, string? path, string problem)
    {
        if (problem.Length > MaxProblemLength)
        {
            problem = $"{problem[..MaxProblemLength]}… ({problem.Length} characters)";
        }
        return path is null ? $"{file}:{line}: {problem}" : $"{file}:{line}: {path}: {problem}";
    }
}
