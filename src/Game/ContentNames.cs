namespace Saltlight.Game;

/// <summary>
/// The names code and content agree on: scenes, tags, layers, sorting layers and shader properties.
/// Content lists the same names in content/scenes/scenes.json (the loader refuses any other); a test
/// keeps both lists equal, so a name is added here and there together or the build's tests fail.
/// </summary>
public static class ContentNames
{
    /// <summary>Chapters the game has; the scene list holds Level1 to Level{LevelCount}.</summary>
    public const int LevelCount = 12;

    public const string BootScene = "Boot";
    public const string TitleScene = "TitleScreen";
    public const string LoadingScene = "LoadingScreen";

    public static string LevelScene(int level) => "Level" + level.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The project's scene list in build order.</summary>
    public static IReadOnlyList<string> Scenes { get; } =
        [BootScene, .. Enumerable.Range(1, LevelCount).Select(LevelScene), TitleScene, LoadingScene];

    public static class Tags
    {
        public const string Untagged = "Untagged";
        public const string MainCamera = "MainCamera";
        public const string Player = "Player";
        public const string Tree = "Tree";
        public const string Lantern = "Lantern";
        public const string LevelLayout = "LevelLayout";
        public const string Foliage = "Foliage";
        public const string WanderNode = "WanderNode";
        public const string Npc = "NPC";
        public const string Pathfinding = "Pathfinding";
        public const string Pool = "Pool";
        public const string Gates = "Gates";
        public const string Base = "Base";
        public const string Ghost = "Ghost";
        public const string GrandfatherTree = "GrandfatherTree";
        public const string GrandfatherGhost = "GrandfatherGhost";
        public const string ShadowLantern = "ShadowLantern";
        public const string Shadow = "Shadow";
        public const string SaltRefill = "SaltRefill";
        public const string Ring = "Ring";
        public const string Raft = "Raft";
        public const string PointOfInterest = "PointOfInterest";
        public const string NoDirt = "NoDirt";
    }

    /// <summary>Physics and drawing layers by number; the names are the constants' names.</summary>
    public static class Layers
    {
        public const int Default = 0;
        public const int UI = 5;
        public const int Selection = 8;
        public const int Obstacle = 9;
        public const int LitLantern = 11;
        public const int Ledge = 12;
        public const int JumpRegion = 14;
        public const int Log = 15;
        public const int IgnoreCutscene = 16;
        public const int Ground = 17;
        public const int Unwalkable = 18;
        public const int SaltRing = 19;
        public const int Ghost = 20;
        public const int PlayerBody = 21;
        public const int Trigger = 22;
        /// <summary>Walkable regions of paths and tracks (no extra cost on the grid).</summary>
        public const int Path = 23;
        /// <summary>The woods' floor (costs the most to walk).</summary>
        public const int WoodsFloor = 24;
        /// <summary>Stubble fields (cost as much as the woods' floor).</summary>
        public const int Stubble = 25;
    }

    /// <summary>Sorting layers, back to front.</summary>
    public static class SortingLayers
    {
        public const string Back = "BG";
        public const string Default = "Default";
        public const string Front = "FG";

        public static IReadOnlyList<string> All { get; } = [Back, Default, Front];
    }

    /// <summary>Material properties the host's shaders read.</summary>
    public static class ShaderProperties
    {
        public const string Color = "_Color";
        public const string AddColor = "_AddColor";
        public const string FlashAmount = "_FlashAmount";
        public const string FlashColor = "_FlashColor";
        public const string Amount = "_Amount";
        public const string Time = "_Time";
        public const string Fade = "_Fade";
        public const string Intensity = "_Intensity";
        public const string Smoothness = "_Smoothness";
        public const string WaterColor = "_WaterColor";
        public const string BandDepth = "_BandDepth";
        public const string BandFrequency = "_BandFrequency";
        public const string BandSpeed = "_BandSpeed";
        public const string Alpha = "_Alpha";
        public const string InnerThick = "_InnerThick";
        public const string OtherTex = "_OtherTex";
        public const string OuterThick = "_OuterThick";
        public const string Position = "_Position";
        public const string PrevTex = "_PrevTex";
        public const string RingColor = "_RingColor";
        public const string RingSize = "_RingSize";
        public const string bwBlend = "_bwBlend";
        public const string bwContrast = "_bwContrast";
        public const string vignetteIntensity = "_vignetteIntensity";
        public const string vignetteSmoothness = "_vignetteSmoothness";
    }
}
