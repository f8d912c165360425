namespace Saltlight.Game.Core;

/// <summary>
/// A developer's jump straight to a level (the desktop's --level option): the boot still loads and
/// merges the progress, then goes to this level and stage instead of the title screen.
/// </summary>
public sealed record BootRequest(int Level, int Stage);
