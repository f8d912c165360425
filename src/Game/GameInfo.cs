namespace Saltlight.Game;

/// <summary>Facts about the game as a whole that the host and tools read.</summary>
public static class GameInfo
{
    public const string Title = "Saltlight";
    public const int LevelCount = ContentNames.LevelCount;
}
