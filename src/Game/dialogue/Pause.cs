namespace Saltlight.Game.Dialogue;

/// <summary>
/// One mark found in a talk's lines: a pause (<see cref="time"/> in seconds) or a speed change
/// (<see cref="time"/> the new seconds per character), at the reveal step <see cref="index"/> of the
/// talk's line <see cref="lineIndex"/>.
/// </summary>
public sealed record Pause(int lineIndex, int index, float time);
