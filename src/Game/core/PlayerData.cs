namespace Saltlight.Game.Core;

/// <summary>
/// The saved progress as it stands in save.dat. The field order is the member order in the file,
/// so it must not change.
/// </summary>
public sealed class PlayerData
{
    public int currentLevelIndex;
    public int levelIndex;
    public string? level9Lantern;
    public bool gameCompleted;
    public float[]? levelTimes;
    public int levelStage;
    public int saveIndex;
}
