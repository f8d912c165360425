namespace Saltlight.Game.Dialogue;

/// <summary>The dialogue data file could not be read; the message names the file, the line and why.</summary>
public sealed class NPCDataException(string file, int line, string reason)
    : Exception($"{file}:{line}: dialogue data: {reason}")
{
    public string File { get; } = file;
    public int Line { get; } = line;
    public string Reason { get; } = reason;
}
