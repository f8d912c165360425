/*
 * Drives a level scene through alternating days and nights, counted by a stage index. Awake takes
 * the index from the game manager and registers the instance; Start gathers tagged scene objects
 * into arrays, then picks the layout with CheckLevelStage and dresses the scene with CheckDayTime.
 * Later changes enter through SwitchDayTime, which flips the time and repeats that same set-up.
 * Trees and lanterns are held in parallel arrays, so an object and its script share one index. The
 * finders must run before the set-up methods, which read those arrays and the player fields.
 */
using System.Numerics;
using Saltlight.Engine;
using Saltlight.Engine.Animation;
using Saltlight.Engine.Audio;
using Saltlight.Engine.Physics2D;
using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.Timing;
using Saltlight.Engine.Tweening;
using Saltlight.Engine.UI;
using Saltlight.Game.Core;
using Saltlight.Game.Cutscenes.LevelScripts;
using Saltlight.Game.Dialogue.Npcs;
using Saltlight.Game.Ghosts.Trees;
using Saltlight.Game.Lanterns;
using Saltlight.Game.Player;
using Saltlight.Game.UI;
using DialogueBox = Saltlight.Game.Dialogue.Dialogue;

namespace Saltlight.Game.Level;

/// <summary>
/// The controller of one level scene: its stages of day and night, what it tracks during play,
/// restarts and the level's end. Other components reach it through <see cref="manager"/>.
/// Split over files by concern; this one holds the shared state, the start-up and the set-up of a day or a night.
/// </summary>
public sealed partial class LevelManager : Component
{
    /// <summary>The level manager of the runtime's loaded level scene.</summary>
    public static LevelManager? manager
    {
        // The instance is kept in the runtime's Statics, not in a C# static field, so it belongs
        // to that runtime. Reading with no current runtime gives null, hence the null checks
        // callers need.
        get => Engine.Runtime.CurrentOrNull?.Statics.Get<LevelManager>();
        set => Engine.Runtime.Current.Statics.Set(value);
    }

    public const string FlameName = LevelTint.FlameName;
    public const string ShadowName = LevelTint.ShadowName;

    // Scene data.
    public int numberOfGhostsPerGroup = 1;
    public int numberOfTreeGroups = 1;
    public bool canThrowSalt = true;
    public AudioMixer? mixer;
    public AudioMixerSnapshot[] snapshots = [];
    public AudioMixer? masterMixer;
    /// <summary>
    /// Paired by position with the snapshots, so both arrays must agree in length and order when
    /// they are blended.
    /// </summary>
    public float[] weights = [1f, 0f];
    public float minGhostDist = 10f;
    public float maxGhostDist = 40f;
    public UIImage? fadePlane;
    public SceneObject? levelComplete;
    public SceneObject[] allLanternsLitUI = [];
    public SceneObject[] allLanternsCleanedUI = [];
    public SceneObject? dialogueBoxUI;
    public int maxSalt = 3;
    public bool loadNextSceneAtStart;
    public bool finalDay;
    public Material[] materialsToChange = [];
    public Color dayColor = Color.Black;
    public Color nightColor = Color.Black;
    public Color morningColor;
    public bool lanternAlwaysOn;
    /// <summary>
    /// Indexed by levelStageIndex; read it through CurrentLanternGoal, which tolerates a table
    /// shorter than the number of stages.
    /// </summary>
    public int[] lanternGoal = [];
    public TimeOfDay timeOfDay = TimeOfDay.Day;
    public Animator? cutsceneManager;
    /// <summary>
    /// This and the three tables after it are indexed by stage and read through StageFlag, so a
    /// stage without an entry plays no cutscene.
    /// </summary>
    public bool[] dayStartSequence = [];
    public bool[] nightStartSequence = [];
    public bool[] dayEndSequence = [];
    public bool[] nightEndSequence = [];
    public LanternUI? lanternUI;

    // Found at start, or kept during play.
    public DialogueBox? dialogueBox;
    public int salt = 3;
    public SceneObject[] trees = [];
    public bool[] treesSaved = [];
    public SceneObject[] lanterns = [];
    /// <summary>
    /// Same index as lanterns; an entry is null where no Lantern was found for the object, so check
    /// before use.
    /// </summary>
    public Lantern?[] lanternScripts = [];
    public bool[] savedLanterns = [];
    public bool lanternsSaved;
    public SceneObject[] foliage = [];
    public SceneObject[] wanderNodes = [];
    public bool savePlayerBranch;
    public ReflectionPool[] pool = [];
    public SceneObject[] levelLayouts = [];
    public SceneObject? player;
    public PlayerMove? playerMove;
    public float dist;
    public SpriteRenderer? glow;
    public Color defaultGlowColor;
    public SceneObject? locator;
    public SpriteRenderer? locatorSprite;
    public SceneObject[] npcs = [];
    public float locatorZ;
    public SceneObject[] gates = [];
    /// <summary>
    /// Goes back to 0 in SetUpDay, where the flames are put out; SetUpNight leaves it alone.
    /// </summary>
    public int lanternsLit;
    public bool levelFinished;
    /// <summary>
    /// Counts stages from 0 and also indexes levelLayouts and the stage tables. It can move past
    /// the last layout, so bounds are checked wherever it is used.
    /// </summary>
    public int levelStageIndex;
    /// <summary>
    /// Recounted from 0 at each day set-up and carried unchanged through SetUpNight.
    /// </summary>
    public int dirtyLanterns;
    public bool shadowSpawned;
    public List<IResettable> resettableObjects = new();
    public List<SceneObject> activeGhosts = new();
    public SceneObject[] savedGhosts = [];
    public bool ghostsSaved;
    public bool ghostsCanMove = true;
    public float shake;
    public float angle;
    public float offsetX;
    public float offsetY;
    public float shakeTimer;
    public bool playerInDanger;
    public bool levelTimerOn = true;
    public float levelTimer;
    /// <summary>
    /// The next scene's load, held back until AllowActivation turns true. It stays null when
    /// loadNextSceneAtStart is off, and the code that ends the level then takes another way out.
    /// </summary>
    public SceneLoadOperation? async;
    public DaySkip? daySkip;
    public HideByTime? hideByTime;
    public HideByDay[] hideByDay = [];
    /// <summary>
    /// While true, SequenceEnded returns at once, so the stage cycle keeps control of the player
    /// and the HUD until its end cutscene is over.
    /// </summary>
    public bool endSequencePlaying;

    /// <summary>
    /// Reused by the tint methods to save a new list per object. Each use clears and refills it, so
    /// no result may be kept in it across calls.
    /// </summary>
    private readonly List<SpriteRenderer> spriteScratch = new();
    private readonly List<IBaseEnterEvent> baseEnterScratch = new();
    /// <summary>
    /// Same index as trees, with null for a tagged tree that has no TreeScript.
    /// </summary>
    private TreeScript?[] treeScripts = [];

    public int Salt
    {
        get => salt;
        set => salt = value;
    }

    /// <summary>The level has a final day after its last layout, and it has come.</summary>
    public bool isFinalDay => StageRules.IsFinalDay(finalDay, levelStageIndex, levelLayouts.Length);

    /// <summary>A cutscene is being played (the cutscene rig is active).</summary>
    public bool CutsceneIsPlaying => cutsceneManager != null && cutsceneManager.Object.ActiveInHierarchy;

    /// <summary>Finds the foliage again (objects made or tagged during play) and keeps the new list.</summary>
    public SceneObject[] Foliage
    {
        // Each read searches the whole scene and replaces the field. Code that needs no fresh list
        // should use the foliage field instead.
        get
        {
            foliage = Runtime.Scenes.FindAllWithTag("Foliage");
            return foliage;
        }
    }

    /// <summary>The lantern goal of the current stage (0 past the table, so a short table never throws).</summary>
    public int CurrentLanternGoal => StageEntry(lanternGoal, levelStageIndex);

    /// <summary>
    /// The stage index has to be known before Start, which uses it for cutscenes, countdowns and
    /// layouts. With no game manager the index keeps the value it already had.
    /// </summary>
    protected override void Awake()
    {
        if (GameManager.manager is { } game)
        {
            levelStageIndex = game.CurrentLevelStage;
            Log.Debug("Level Stage Index: " + levelStageIndex);
        }
        salt = maxSalt;
        manager = this;
    }

    protected override void OnDestroy()
    {
        // Clears the entry only while it still points here; if another level's manager has
        // registered meanwhile, that one must stay reachable.
        if (manager == this)
        {
            manager = null;
        }
    }

    protected override void Start()
    {
        // Sound effects stay muted while the level fades in.
        masterMixer?.SetFloat("fxVolume", -80f);
        // The same half second as the fade below, so sound effects return as the picture clears.
        Invoke(nameof(EnableMixer), 0.5f);

        if (loadNextSceneAtStart && GameManager.manager is { } game)
        {
            // Moved on at the start of play, so from here the index names the next scene, not the
            // one on screen.
            game.currentLevelIndex += 1;
            StartRoutine(LoadNextSceneInBackground(game.currentLevelIndex));
        }

        if (StageFlag(dayStartSequence, levelStageIndex) && cutsceneManager != null && !cutsceneManager.Object.ActiveSelf)
        {
            cutsceneManager.Object.SetActive(true);
        }

        if (fadePlane != null)
        {
            Tween.Alpha(fadePlane, 0f, 0.5f);
            // The plane is switched off only when its fade has run, otherwise the black would
            // vanish at once.
            Invoke(nameof(DeactivatePlane), 0.5f);
        }

        // Both finders come before CheckDayTime, which recolours the player, trees and lanterns
        // they collect.
        FindPlayer();
        FindTreesAndLanterns();

        if (Runtime.Scenes.FindWithTag("LevelLayout") is { } layoutRoot)
        {
            var t = layoutRoot.Transform;
            // Child order under the layout root decides the stage: child 0 is stage 0, child 1 is
            // stage 1.
            levelLayouts = new SceneObject[t.ChildCount];
            for (var i = 0; i < levelLayouts.Length; i++)
            {
                levelLayouts[i] = t.GetChild(i).Object;
                // All layouts are on while the searches below run; CheckLevelStage later narrows
                // them to the current stage.
                levelLayouts[i].SetActive(true);
            }
        }

        foliage = Runtime.Scenes.FindAllWithTag("Foliage");
        wanderNodes = Runtime.Scenes.FindAllWithTag("WanderNode");
        dialogueBox = dialogueBoxUI?.GetComponent<DialogueBox>();
        hideByTime = GetComponent<HideByTime>();
        hideByDay = Object.GetComponents<HideByDay>();
        npcs = Runtime.Scenes.FindAllWithTag("NPC");
        FindGrid();
        var pools = Runtime.Scenes.FindAllWithTag("Pool");
        var found = new List<ReflectionPool>(pools.Length);
        foreach (var p in pools)
        {
            // Tagged objects without a ReflectionPool are dropped, so the pool array holds no
            // nulls and its users can call Reset directly.
            if (p.GetComponent<ReflectionPool>() is { } rp)
            {
                found.Add(rp);
            }
        }
        pool = found.ToArray();
        UpdateGates();

        weights = [1f, 0f];
        BlendSnapshots();

        // A level resumed at a later stage catches its trees up: at stage 2, a tree with a
        // countdown of 3 goes to 1. Lanterns get their own catch-up in FindTreesAndLanterns.
        if (levelStageIndex > 0)
        {
            foreach (var tree in treeScripts)
            {
                if (tree != null)
                {
                    tree.stagesToActive -= levelStageIndex;
                }
            }
        }

        CheckLevelStage();
        CheckDayTime();

        // SetUpDay assigns the ghost trees but SetUpNight does not, so a level that opens at night
        // does it here. Each countdown drops by one first, so AssignGhostTrees sees the lowered
        // values.
        if (timeOfDay == TimeOfDay.Night)
        {
            foreach (var tree in treeScripts)
            {
                if (tree != null)
                {
                    tree.stagesToActive -= 1;
                }
            }
            AssignGhostTrees();
        }

        daySkip = GetComponent<DaySkip>();
        if (levelStageIndex > 0 && daySkip != null)
        {
            daySkip.DaySkipInit(levelStageIndex);
        }
    }

    /// <summary>
    /// With no tagged player this logs an error and leaves the player, glow and locator fields
    /// unset, which is why the rest of the class reaches them through null checks.
    /// </summary>
    private void FindPlayer()
    {
        player = Runtime.Scenes.FindWithTag("Player");
        if (player is null)
        {
            Log.Error("No object tagged Player in the level");
            return;
        }
        playerMove = player.GetComponent<PlayerMove>();
        glow = player.Transform.Find("Glow")?.Object.GetComponent<SpriteRenderer>();
        if (glow != null)
        {
            // Taken before the day or night set-up runs, so it holds the glow's colour as the
            // scene supplied it.
            defaultGlowColor = glow.color;
        }
        // A missing GhostLocator makes the comparison null > 0, which is false, so a missing or
        // childless one both give null. The second Find is reached only when the first succeeded.
        locator = player.Transform.Find("GhostLocator")?.ChildCount > 0 ? player.Transform.Find("GhostLocator")!.GetChild(0).Object : null;
        // The arrow may ride on a pivot that is turned, a little away from the character.
        locatorSprite = locator?.GetComponent<SpriteRenderer>() ?? locator?.GetComponentInChildren<SpriteRenderer>(includeInactive: true);
    }

    /// <summary>
    /// Sizes every parallel array from its search result, so a repeat search must rebuild the whole
    /// group. The saved flags start out false.
    /// </summary>
    private void FindTreesAndLanterns()
    {
        trees = Runtime.Scenes.FindAllWithTag("Tree");
        treesSaved = new bool[trees.Length];
        treeScripts = new TreeScript?[trees.Length];
        for (var i = 0; i < trees.Length; i++)
        {
            treeScripts[i] = trees[i].GetComponent<TreeScript>();
        }

        lanterns = Runtime.Scenes.FindAllWithTag("Lantern");
        lanternScripts = new Lantern?[lanterns.Length];
        savedLanterns = new bool[lanterns.Length];
        for (var i = 0; i < lanterns.Length; i++)
        {
            lanternScripts[i] = Lantern.Of(lanterns[i]);
            if (levelStageIndex > 0)
            {
                // Only a level resumed past stage 0 has days to catch up on.
                lanternScripts[i]?.CheckDayskip();
            }
        }
    }

    /// <summary>
    /// Finishes in its first step without waiting for the load. Holding activation back keeps the
    /// new scene from replacing this one before the level's end allows it.
    /// </summary>
    private IEnumerator<Wait> LoadNextSceneInBackground(int buildIndex)
    {
        async = Runtime.Scenes.LoadSceneInBackground(buildIndex);
        async.AllowActivation = false;
        yield break;
    }

    public void EnableMixer() => masterMixer?.SetFloat("fxVolume", 0f);

    /// <summary>
    /// Invoked by name after a fade to clear. FadeOut cancels a pending call, which would otherwise
    /// hide the plane in the middle of the next fade to black.
    /// </summary>
    public void DeactivatePlane()
    {
        if (fadePlane != null)
        {
            fadePlane.Enabled = false;
        }
    }

    /// <summary>Shows the current stage's layout only; past the last one the level ends unless it has a final day.</summary>
    public void CheckLevelStage()
    {
        // With three layouts, index 1 shows only the second. Index 3 is past the table: the next
        // level loads if the rules call the level over, otherwise the layouts stay as they are.
        if (levelStageIndex < levelLayouts.Length)
        {
            for (var i = 0; i < levelLayouts.Length; i++)
            {
                levelLayouts[i].SetActive(i == levelStageIndex);
            }
        }
        else if (StageRules.LevelOver(finalDay, levelStageIndex, levelLayouts.Length))
        {
            NextLevel();
        }
    }

    /// <summary>
    /// Flips the time before the set-up, which reads it. The stage index is not touched: one stage
    /// is a day and its night, and NightEnds raises the index before calling this for the next day.
    /// </summary>
    public void SwitchDayTime()
    {
        timeOfDay = StageRules.Next(timeOfDay);
        CheckDayTime();
    }

    /// <summary>Sets the level up for the current time of day: colours, what shows, resets, HUD or cutscene, music.</summary>
    public void CheckDayTime()
    {
        // Call this once per change of time: each day set-up lowers every lantern's countdown, so
        // a repeat would count an extra day.
        EndNotices();
        playerMove?.CheckSaltBags();
        ResetObjects();
        playerMove?.SwitchSprites();
        foreach (var p in pool)
        {
            p.Reset();
        }
        CheckNPCs();
        // The hooks are gathered afresh from this object each time and run before the day or night
        // branch, so what that branch sets has the last word.
        baseEnterScratch.Clear();
        Object.GetComponents(baseEnterScratch);
        foreach (var hook in baseEnterScratch)
        {
            hook.Event();
        }

        if (timeOfDay == TimeOfDay.Day)
        {
            SetUpDay();
        }
        else
        {
            SetUpNight();
        }
        // Lighting and the lantern display come last because the branches above settle the colours
        // and the lantern counts.
        ApplyLighting();
        lanternUI?.UpdateLanterns();
    }

    private void SetUpDay()
    {
        // This local hides the field of the same name; below, the colour is the one the tint rules
        // return.
        var dayColor = TintColour(TintMoment.Day);
        SetPlayerLayers(0f);
        hideByTime?.ShowHideDay();
        foreach (var h in hideByDay)
        {
            h.CheckDay();
        }
        foreach (var node in wanderNodes)
        {
            node.GetComponent<WanderNodeActivation>()?.NextStage();
        }
        playerMove?.ChangeColor(dayColor);
        for (var i = 0; i < trees.Length; i++)
        {
            treeScripts[i]?.SetTreeState();
            TintTree(trees[i], dayColor);
        }

        dirtyLanterns = 0;
        for (var i = 0; i < lanterns.Length; i++)
        {
            // Tinted before the script check, so a lantern object without a script still takes the
            // day's colour.
            TintLantern(lanterns[i], dayColor);
            if (lanternScripts[i] is not { } lantern)
            {
                continue;
            }
            lantern.ExtinguishFlame();
            // Lowered first, then tested: a countdown of 2 is judged as 1 today. Lanterns that
            // pass are counted as dirty and have their arrow on the "FG" layer.
            lantern.stagesToActive -= 1;
            if (StageRules.NeedsCleaning(lantern.stagesToActive))
            {
                dirtyLanterns += 1;
                lantern.SetArrowLayer("FG");
            }
            else
            {
                lantern.SetArrowLayer("BG");
            }
        }
        // The loop has just put out every scripted lantern, so none counts as lit.
        lanternsLit = 0;
        RebuildGrid();
        TintFoliageAndMaterials(dayColor, materialsToChange);
        AssignGhostTrees();

        if (!isFinalDay)
        {
            if (cutsceneManager != null)
            {
                // The rig is switched on to receive its parameters even when no cutscene follows;
                // in that case ParkCutsceneRig puts it away again below.
                cutsceneManager.Object.SetActive(true);
                cutsceneManager.SetInteger("DayIndex", levelStageIndex);
                cutsceneManager.SetBool("Nighttime", false);
            }
            if (StageFlag(dayStartSequence, levelStageIndex) && cutsceneManager != null)
            {
                // With an opening cutscene, this branch starts neither the day HUD nor the music,
                // so they do not run over it.
                UITransitionManager.manager?.HUDExitNight();
                ResetLanternHud();
                // The cutscene rig plays the day-start cutscene from "DayIndex" and brings the HUD back at its end.
            }
            else
            {
                ParkCutsceneRig();
                UITransitionManager.manager?.HUDEnterDay();
                PlayBackgroundMusic(0.01f);
                ResetLanternHud();
            }
        }
        else
        {
            // The final day leaves the rig and the HUD as they are and only starts the music and
            // clears the lantern display.
            PlayBackgroundMusic(0.01f);
            ResetLanternHud();
        }
    }

    /// <summary>
    /// Mirrors SetUpDay for colours and visibility, but leaves lantern countdowns, flames and
    /// counts alone, so what the day left is what the night starts from.
    /// </summary>
    private void SetUpNight()
    {
        var nightColor = TintColour(TintMoment.Night);
        SetPlayerLayers(1f);
        hideByTime?.ShowHideNight();
        foreach (var h in hideByDay)
        {
            h.CheckNight();
        }
        playerMove?.ChangeColor(nightColor);
        for (var i = 0; i < trees.Length; i++)
        {
            if (treeScripts[i] is { } tree)
            {
                tree.SetTreeState();
                // Cleared each night so that a pick from an earlier night does not carry over.
                tree.picked = false;
            }
            TintTree(trees[i], nightColor);
        }
        foreach (var lantern in lanterns)
        {
            TintLantern(lantern, nightColor);
        }
        TintFoliageAndMaterials(nightColor, materialsToChange);

        if (cutsceneManager != null)
        {
            // As by day, the rig is active while it takes its parameter, and is parked again
            // unless this stage opens its night with a cutscene.
            cutsceneManager.Object.SetActive(true);
            cutsceneManager.SetBool("Nighttime", true);
        }
        if (StageFlag(nightStartSequence, levelStageIndex) && cutsceneManager != null)
        {
            UITransitionManager.manager?.HUDExitNight();
        }
        else
        {
            ParkCutsceneRig();
            UITransitionManager.manager?.HUDEnterNight();
            PlayBackgroundMusic(0.01f);
        }
    }

    private void ResetLanternHud()
    {
        if (lanternUI != null)
        {
            // Touches only the number the HUD holds; the count used by the stage rules is
            // lanternsLit.
            lanternUI.litLanterns = 0;
        }
    }

    /// <summary>Deactivates the cutscene rig keeping its controller's state for the next cutscene.</summary>
    private void ParkCutsceneRig()
    {
        if (cutsceneManager is null)
        {
            return;
        }
        // Set before the object is deactivated, so it already applies when the animator is
        // disabled.
        cutsceneManager.keepStateOnDisable = true;
        cutsceneManager.Object.SetActive(false);
    }

    /// <summary>
    /// Weight 0 is passed by day and 1 by night. The layers are addressed by number, so reordering
    /// them in the player's animator means changing these indices.
    /// </summary>
    private void SetPlayerLayers(float weight)
    {
        if (playerMove?.anim is { } a)
        {
            a.SetLayerWeight(3, weight);
            a.SetLayerWeight(12, weight);
        }
    }

    /// <summary>Shows each villager on the days, nights or final day its table says; its shadow only by day.</summary>
    public void CheckNPCs()
    {
        foreach (var npc in npcs)
        {
            if (npc.GetComponent<NPCScript>() is not { } script)
            {
                // A tagged object without an NPCScript has no table to go by and keeps its current
                // state.
                continue;
            }
            var active = StageRules.VillagerShows(isFinalDay, timeOfDay, levelStageIndex, script.activeDays, script.activeNights, script.activeFinalDay);
            npc.SetActive(active);
            // A hidden villager's shadow is left untouched; it is set on the next set-up that
            // shows the villager.
            if (active && npc.Transform.Find(ShadowName)?.Object.GetComponent<SpriteRenderer>() is { } shadowSprite)
            {
                shadowSprite.Enabled = timeOfDay == TimeOfDay.Day;
            }
        }
    }

    public void ResetObjects()
    {
        // An index loop, because a Reset that adds to the list would make a foreach throw. Count
        // is read each round, so entries added at the end are reset too.
        for (var i = 0; i < resettableObjects.Count; i++)
        {
            resettableObjects[i].Reset();
        }
    }

    // ---- helpers ----

    /// <summary>Entry <paramref name="index"/> of a stage table; false past its end.</summary>
    public static bool StageFlag(bool[] table, int index) => StageRules.Flag(table, index);

    public static int StageEntry(int[] table, int index) => StageRules.Entry(table, index);

    /// <summary>Entry of a notice table: the stage's own when it has one per stage, else its first for every stage.</summary>
    public static SceneObject? NoticeFor(SceneObject[] table, int stage) => StageRules.Notice(table, stage);

    private void BlendSnapshots()
    {
        // The weights array has two entries, so fewer than two snapshots means no blend.
        if (mixer != null && snapshots.Length >= 2)
        {
            mixer.TransitionToSnapshots(snapshots, weights, 0.1f);
        }
    }

    internal static Collider2D? ColliderOf(SceneObject obj) => obj.GetComponent<Collider2D>();

    /// <summary>
    /// Drops Z, so distances and directions are worked out in the level's plane.
    /// </summary>
    internal static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
