namespace Saltlight.ContentBuilder.Levels;

/// <summary>A fault in a level source, with the file (relative to the content folder) and the line.</summary>
public sealed class LevelSourceException(string file, int line, string? objectPath, string problem)
    : Exception(objectPath is null ? $"{file}:{line}: {problem}" : $"{file}:{line}: {objectPath}: {problem}")
{
    public string File { get; } = file;
    public int Line { get; } = line;
    public string? ObjectPath { get; } = objectPath;
    public string Problem { get; } = problem;
}
