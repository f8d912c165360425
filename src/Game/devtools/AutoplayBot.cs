using System.Globalization;
using System.Numerics;
using Saltlight.Engine;
using Saltlight.Engine.Input;
using Saltlight.Engine.Physics2D;
using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;
using Saltlight.Game.Ghosts.Trees;
using Saltlight.Game.Lanterns;
using Saltlight.Game.Level;
using Saltlight.Game.Player;
using Saltlight.Game.Player.Navigation;

namespace Saltlight.Game.Devtools;

/// <summary>
/// Plays a level the way a player does, by taps alone: by day it walks to each dirty lantern and
/// then home; by night it takes a branch, puts it in a lantern, walks three circles inside the
/// lantern's circle, lights it, and goes home once the night's goal is lit. It looks at the scene
/// to decide (as a player looks at the screen) but only ever acts through mouse presses on the
/// input feed. Call <see cref="Frame"/> once before each runtime step.
/// </summary>
public sealed partial class AutoplayBot
{
    /// <summary>Seconds of game time one errand may take before the bot gives up on it and plans again.</summary>
    public const float ErrandPatience = 8f;
    private const float TapReach = 3.2f;
    private const float WaypointReach = 4.5f;
    private const int SelectionMask = 1 << TouchManager.SelectionLayer;

    private readonly Runtime runtime;
    private readonly InputFeed feed;
    private readonly List<string> actions = new();
    private readonly List<StageReport> stages = new();
    private readonly List<Vector2> path = new();

    private LevelManager? level;
    private int releaseFrame = -1;
    private Vector2 lastTap;
    private bool walking;
    private string errand = "";
    private float errandStart;
    private float stageStart;
    private float dayLength;
    private TimeOfDay seenTime;
    private int seenStage = -1;
    private float lastTapTime = -1f;
    private const float CircleTapInterval = 0.4f;
    private bool circling;
    private Vector2? circleFrom;
    private const float CircleStartPatience = 3f;
    private const float CircleStepPatience = 1f;
    private Vector2 stuckFrom;
    private float stuckSince;
    private bool[]? clear;
    private NavGrid? clearFor;

    public AutoplayBot(Runtime runtime, InputFeed feed)
    {
        this.runtime = runtime;
        this.feed = feed;
    }

    /// <summary>
    /// One completed stage: its number, the game time its day and its night took, and what its
    /// nights held: ghosts released, times the character was caught, salt rings thrown.
    /// </summary>
    public readonly record struct StageReport(int Stage, float DaySeconds, float NightSeconds, int Ghosts = 0, int Catches = 0, int SaltThrown = 0)
    {
        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"stage {Stage} complete: day {DaySeconds:F1} s, night {NightSeconds:F1} s, total {DaySeconds + NightSeconds:F1} s of game time; ghosts released {Ghosts}, caught {Catches}, salt thrown {SaltThrown}");
    }

    /// <summary>Called with each line of <see cref="Actions"/> as it is written.</summary>
    public event Action<string>? ActionStarted;

    /// <summary>What the bot did, one line per errand done, in order.</summary>
    public IReadOnlyList<string> Actions => actions;

    public IReadOnlyList<StageReport> Stages => stages;

    /// <summary>The errand under way, and where the bot last pressed.</summary>
    public int Presses { get; private set; }

    public int Refused { get; private set; }

    public string Doing => string.Create(CultureInfo.InvariantCulture, $"{errand} (last press at {lastTap.X:F1}, {lastTap.Y:F1})");

    /// <summary>Every stage of the level it started in has been completed.</summary>
    public bool Finished { get; private set; }

    /// <summary>Called once for each completed stage.</summary>
    public event Action<StageReport>? StageCompleted;

    private float Now => runtime.Time.time;

    public void Frame()
    {
        if (releaseFrame >= 0)
        {
            if (Holding && Now < holdUntil)
            {
                return; // a hold (the salt button) stays pressed
            }
            feed.MouseButton(0, false);
            releaseFrame = -1;
            holdUntil = -1f;
            return;
        }
        if (Finished)
        {
            return;
        }
        if (LevelManager.manager is { } current && current != level)
        {
            if (level != null)
            {
                // A new level scene has come: the old one was finished (its last night already
                // counted when the level has a final day to walk out on).
                if (seenStage < level.levelLayouts.Length)
                {
                    CompleteStage(level.levelLayouts.Length - 1);
                }
                Finished = true;
                return;
            }
            level = current;
            seenStage = current.levelStageIndex;
            seenTime = current.timeOfDay;
            stageStart = Now;
        }
        if (level is null)
        {
            return;
        }
        // The stage count is read even from a level that has just been unloaded: its last night ends it.
        Tally(level);
        Watch(level);
        TrackStages(level);
        if (Finished || level.Object.IsDestroyed)
        {
            return;
        }
        // Cutscenes first (watched or skipped), then a talk that is open in play.
        if (StoryFrame(level) || ReadTalk(level))
        {
            return;
        }
        if (level.playerMove is not { } player || !player.canSetTarget || !player.canMove || level.CutsceneIsPlaying)
        {
            return;
        }
        Decide(level, player);
    }

    private void TrackStages(LevelManager lm)
    {
        if (lm.timeOfDay != seenTime)
        {
            if (seenTime == TimeOfDay.Day)
            {
                dayLength = Now - stageStart;
            }
            seenTime = lm.timeOfDay;
            ResetErrand();
        }
        if (lm.levelStageIndex != seenStage)
        {
            CompleteStage(seenStage);
            seenStage = lm.levelStageIndex;
            ResetErrand();
            if (lm.levelStageIndex >= lm.levelLayouts.Length && !(WalkOutOnFinalDay && lm.finalDay))
            {
                Finished = true;
            }
        }
        else if (lm.levelFinished)
        {
            // Walking out on a final day finishes the level without a stage of its own.
            if (seenStage < lm.levelLayouts.Length)
            {
                CompleteStage(seenStage);
            }
            Finished = true;
        }
    }

    private void CompleteStage(int stage)
    {
        var report = new StageReport(stage, dayLength, Now - stageStart - dayLength, stageGhosts, stageCatches, stageThrows);
        stageGhosts = stageCatches = stageThrows = 0;
        stages.Add(report);
        stageStart = Now;
        dayLength = 0f;
        StageCompleted?.Invoke(report);
    }

    // ---- deciding ----

    private void Decide(LevelManager lm, PlayerMove player)
    {
        // What the story waits on (a villager, the exit), then the day's talks.
        if (StoryErrand(lm, player) || StoryBeat(player))
        {
            return;
        }
        if (lm.timeOfDay == TimeOfDay.Day)
        {
            if (NearestLantern(lm, player, l => IsDirty(l)) is { } dirty)
            {
                Errand("clean " + dirty.lantern!.Name);
                VisitAndTap(player, dirty.lantern!);
            }
            else if (!TalkToVillagers(lm, player))
            {
                GoHome(lm, player);
            }
            return;
        }

        if (Survive(lm, player))
        {
            return;
        }
        if (lm.lanternsLit >= lm.CurrentLanternGoal)
        {
            GoHome(lm, player);
            return;
        }
        // Finish a started lantern first, else take the nearest one still dark.
        var lantern = NearestLantern(lm, player, l => l.gotBranch && !l.lit)
            ?? NearestLantern(lm, player, l => !l.lit && l.stagesToActive <= 0);
        if (lantern is null)
        {
            GoHome(lm, player);
            return;
        }
        if (!lantern.ready && (FetchSalt(lm, player, lantern) || RefillBeforeRunningDry(lm, player, lantern)))
        {
            return;
        }
        if (!lantern.gotBranch)
        {
            if (TopUpSalt(lm, player))
            {
                return;
            }
            if (player.branchesHeld > 0)
            {
                Errand("put a branch in " + lantern.lantern!.Name);
                VisitAndTap(player, lantern.lantern!);
            }
            else if (lm.salt <= 0 && NearestSack(player.Transform.Position2D, SackReach) is { } sack)
            {
                // No branch is taken with empty bags: a ghost it frees would have nothing to turn it.
                Errand("refill the salt at " + sack.Name);
                VisitAndTap(player, sack);
            }
            else if (SaferTree(lm, player) is { } tree)
            {
                lastTree = tree;
                Errand("take a branch from " + tree.Name);
                VisitAndTap(player, tree);
            }
            return;
        }
        if (!lantern.ready)
        {
            if (lm.salt <= 0)
            {
                if (NearestSack(player.Transform.Position2D) is { } sack)
                {
                    Errand("refill the salt at " + sack.Name);
                    VisitAndTap(player, sack);
                }
                return;
            }
            if (RingAtFoot(lm, player, lantern))
            {
                return;
            }
            Errand("salt the circle of " + lantern.lantern!.Name);
            WalkCircles(player, lantern);
            return;
        }
        Errand("light " + lantern.lantern!.Name);
        VisitAndTap(player, lantern.lantern!);
    }

    private static bool IsDirty(Lantern l) =>
        l.stagesToActive <= 0 && l.wood is { ActiveSelf: true } && !l.lit && l.Object.ActiveInHierarchy;

    private static Lantern? NearestLantern(LevelManager lm, PlayerMove player, Func<Lantern, bool> which)
    {
        Lantern? best = null;
        var bestD = float.MaxValue;
        foreach (var l in lm.lanternScripts)
        {
            if (l?.lantern is null || !l.lantern.ActiveInHierarchy || !which(l))
            {
                continue;
            }
            var d = Vector2.DistanceSquared(l.lantern.Transform.Position2D, player.Transform.Position2D);
            if (d < bestD)
            {
                bestD = d;
                best = l;
            }
        }
        return best;
    }

    private static SceneObject? NearestTree(LevelManager lm, PlayerMove player)
    {
        SceneObject? best = null;
        var bestD = float.MaxValue;
        foreach (var t in lm.trees)
        {
            if (t.IsDestroyed || !t.ActiveInHierarchy || t.GetComponent<TreeScript>() is not { picked: false } script || script.stagesToActive > 0)
            {
                continue;
            }
            if (t.Transform.ChildCount < 2 || !t.Transform.GetChild(1).Object.ActiveSelf)
            {
                continue; // no branch shows
            }
            var d = Vector2.DistanceSquared(t.Transform.Position2D, player.Transform.Position2D);
            if (d < bestD)
            {
                bestD = d;
                best = t;
            }
        }
        return best;
    }

    private void GoHome(LevelManager lm, PlayerMove player)
    {
        var home = runtime.Scenes.FindWithTag("Base");
        if (home?.GetComponent<Collider2D>() is not { } area)
        {
            return;
        }
        Errand(lm.timeOfDay == TimeOfDay.Day ? "walk home to end the day" : "walk home to end the night");
        var centre = area.Bounds.center;
        if (Vector2.Distance(player.Transform.Position2D, centre) < 0.3f)
        {
            // Standing in the base already: step out so that walking in counts again.
            WalkTowards(player, centre + new Vector2(0f, -2.5f));
            return;
        }
        WalkTowards(player, centre);
    }

    // ---- errands ----

    private void Errand(string name)
    {
        if (name == errand)
        {
            if (Now - errandStart > ErrandPatience)
            {
                // Not done in time: start it over (the selection may have been lost).
                errandStart = Now;
                walking = false;
                circling = false;
                circleFrom = null;
            }
            return;
        }
        errand = name;
        errandStart = Now;
        Report(name);
        walking = false;
        circling = false;
        circleFrom = null;
    }

    /// <summary>An action line, written when the errand begins, with the stage and time of day it belongs to.</summary>
    private void Report(string what)
    {
        var line = string.Create(CultureInfo.InvariantCulture, $"{Now,7:F1} s  stage {seenStage} {seenTime}: {what}");
        actions.Add(line);
        ActionStarted?.Invoke(line);
    }

    private void ResetErrand()
    {
        fetchFrom = null;
        errand = "";
        walking = false;
        circling = false;
        circleFrom = null;
    }

    /// <summary>Walks near the object, then taps its selection region; the character walks in and acts.</summary>
    private void VisitAndTap(PlayerMove player, SceneObject target)
    {
        var region = SelectionOf(target);
        if (region is null)
        {
            return;
        }
        var at = TapPointOn(region, target);
        var here = player.Transform.Position2D;
        var foot = target.GetComponent<Collider2D>()?.Bounds.center ?? target.Transform.Position2D;
        if (TouchManager.touchManager?.selectedItem == target && Now - errandStart < ErrandPatience * 0.9f)
        {
            return; // on its way (a walk that has not arrived by the errand's patience is sent again)
        }
        var d = Vector2.Distance(here, foot);
        if (d <= 1.5f || (d <= TapReach && LineClear(here, foot, target)))
        {
            if (Vector2.Distance(here, foot) < 0.05f)
            {
                WalkTowards(player, foot + new Vector2(0f, -1.2f));
                return;
            }
            Tap(at);
            return;
        }
        WalkTowards(player, foot + new Vector2(0f, -0.6f));
    }

    /// <summary>
    /// A point of the region that a press selects it at: its middle, unless something above it
    /// takes the press there (the character's own region, standing in front of it, or the HUD over
    /// a tall tree's crown), as a player presses the part of a lantern the character does not cover.
    /// </summary>
    private Vector2 TapPointOn(Collider2D region, SceneObject target)
    {
        var b = region.Bounds;
        if (TouchManager.touchManager is not { } tm || Camera.Main(runtime) is not { } cam)
        {
            return b.center;
        }
        for (var ring = 0; ring <= 3; ring++)
        {
            for (var k = 0; k < (ring == 0 ? 1 : 8); k++)
            {
                var a = k * MathF.Tau / 8f;
                var p = b.center + ring * 0.3f * new Vector2(MathF.Cos(a) * b.extents.X, MathF.Sin(a) * b.extents.Y);
                if (!Pressable(p, ground: false, out var s))
                {
                    continue;
                }
                var hit = tm.HitTest(new Vector2(s.X, s.Y));
                if (hit != null && (hit.Transform.Parent?.Object ?? hit.Object) == target)
                {
                    return p;
                }
            }
        }
        return b.center;
    }

    private static Collider2D? SelectionOf(SceneObject target)
    {
        var t = target.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i).Object;
            if (c.Layer == TouchManager.SelectionLayer && c.ActiveInHierarchy && c.GetComponent<Collider2D>() is { Enabled: true } col)
            {
                return col;
            }
        }
        return null;
    }

    /// <summary>Walks round the lantern inside its circle, always tapping a point a quarter turn ahead.</summary>
    private void WalkCircles(PlayerMove player, Lantern lantern)
    {
        var centre = lantern.myCollider?.Bounds.center ?? lantern.lantern!.Transform.Position2D;
        var radius = CircleRadius(lantern, centre);
        var here = player.Transform.Position2D;
        var offset = here - centre;
        if (!circling)
        {
            // The side of the round to start on is chosen once: taken afresh each frame from a
            // character standing near the middle, it swings from one side to the other and the
            // walk to it never arrives.
            circleFrom ??= Normalised(offset);
            var start = centre + radius * circleFrom.Value;
            // A start the character cannot stand on (hard by the lantern's post) is given up after
            // a few seconds: the rounds begin where it stands. Not from out beyond the rounds,
            // though: presses round the lantern from there walk it into whatever stands between
            // (held against the home shrine for 18 s on its way to chapter 1's LanternWell).
            if (Vector2.Distance(here, start) > 0.5f
                && (Now - errandStart < CircleStartPatience || Vector2.Distance(here, centre) > radius + 1f))
            {
                WalkTowards(player, start);
                return;
            }
            circling = true;
            lastTap = here;
        }
        // On its way to the last press, unless it has been longer than a step round takes: the
        // character was still walking on past the start when the rounds began, and stood waiting.
        if (Vector2.Distance(here, lastTap) > 1.0f && Now - errandStart < ErrandPatience && Now - lastTapTime < CircleStepPatience)
        {
            return;
        }
        // A press every other frame would restart the walk before it begins: give each one time.
        if (Now - lastTapTime < CircleTapInterval)
        {
            return;
        }
        var a = MathF.Atan2(offset.Y, offset.X);
        // The press a quarter turn ahead, else one a little inside or outside the round (a press on
        // the interface or on something selectable is never made), so the walk never stands still.
        foreach (var r in new[] { radius, radius - 0.5f, radius + 0.4f })
        {
            foreach (var ahead in CircleSteps)
            {
                var p = centre + r * new Vector2(MathF.Cos(a + ahead), MathF.Sin(a + ahead));
                if (r > 0.6f && Walkable(p, strict: false) && TapGround(p))
                {
                    return;
                }
            }
        }
    }

    /// <summary>The radius inside the circle with the most points round it that can be walked and pressed.</summary>
    // Angles ahead of the walker (radians) tried in turn for the next press round a lantern.
    private static readonly float[] CircleSteps = [1.2f, 1.0f, 0.8f, 1.4f, 0.6f, 1.6f, 0.45f, 1.8f];

    private float CircleRadius(Lantern lantern, Vector2 centre)
    {
        if (LitRoundsRadius(centre) is { } lit)
        {
            return lit;
        }
        var limit = (lantern.region?.radius ?? 2f) - 0.35f;
        var best = MathF.Min(1.4f, limit);
        var bestScore = -1;
        for (var r = 1.0f; r <= limit; r += 0.3f)
        {
            var score = 0;
            for (var i = 0; i < 16; i++)
            {
                var a = i * MathF.Tau / 16f;
                if (CirclePointUsable(centre + r * new Vector2(MathF.Cos(a), MathF.Sin(a))))
                {
                    score++;
                }
            }
            if (score > bestScore)
            {
                bestScore = score;
                best = r;
            }
        }
        return best;
    }

    private bool CirclePointUsable(Vector2 p) =>
        Walkable(p, strict: true) && runtime.GetService<PhysicsWorld>()?.OverlapPoint(p - FingerLift(), SelectionMask) == null;

    private static Vector2 Normalised(Vector2 v) => v.LengthSquared() < 1e-6f ? Vector2.UnitX : Vector2.Normalize(v);
}
