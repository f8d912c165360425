using Saltlight.Engine.Content;

namespace Saltlight.Game.Core;

/// <summary>
/// What a level's scene file says about its stages, read without building the scene: the number of
/// children of its object tagged "LevelLayout" (one per stage). A host checks a command line's
/// level and stage with it before the game starts; a level without stage layouts cannot be played yet.
/// </summary>
public static class ChapterInfo
{
    public const string LayoutTag = "LevelLayout";

    /// <summary>The level's stage count; 0 when its scene has no stage layouts, null when it has no readable scene file.</summary>
    public static int? StageCount(string contentFolder, int level)
    {
        var file = Path.Combine(contentFolder, "scenes", $"Level{level}.json");
        ContentNode root;
        try
        {
            if (!File.Exists(file))
            {
                return null;
            }
            root = ContentNode.Parse(Path.GetRelativePath(contentFolder, file), File.ReadAllBytes(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ContentException)
        {
            return null;
        }
        return FindLayouts(root["objects"]) ?? 0;
    }

    /// <summary>The levels that have stage layouts, in order.</summary>
    public static IReadOnlyList<int> PlayableLevels(string contentFolder)
    {
        var levels = new List<int>();
        for (var level = 1; level <= GameManager.LevelCount; level++)
        {
            if (StageCount(contentFolder, level) > 0)
            {
                levels.Add(level);
            }
        }
        return levels;
    }

    private static int? FindLayouts(ContentNode? objects)
    {
        if (objects is null || objects.Kind != NodeKind.Array)
        {
            return null;
        }
        foreach (var o in objects.Items)
        {
            if (o.Kind != NodeKind.Object)
            {
                continue;
            }
            if (o["tag"] is { Kind: NodeKind.String } tag && tag.Text == LayoutTag)
            {
                return o["children"] is { Kind: NodeKind.Array } children ? children.Items.Count : 0;
            }
            if (FindLayouts(o["children"]) is { } found)
            {
                return found;
            }
        }
        return null;
    }
}
