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
                // A new level scene has come: the old one was finished.
                CompleteStage(level.levelLayouts.Length - 1);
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
        TrackStages(level);
        if (Finished || level.Object.IsDestroyed)
        {
            return;
        }
        if (ReadTalk(level))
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
            if (lm.levelStageIndex >= lm.levelLayouts.Length)
            {
                Finished = true;
            }
        }
        else if (lm.levelFinished)
        {
            CompleteStage(seenStage);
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
        if (StoryBeat(player))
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
        if (!lantern.gotBranch)
        {
            if (player.branchesHeld > 0)
            {
                Errand("put a branch in " + lantern.lantern!.Name);
                VisitAndTap(player, lantern.lantern!);
            }
            else if (NearestTree(lm, player) is { } tree)
            {
                Errand("take a branch from " + tree.Name);
                VisitAndTap(player, tree);
            }
            return;
        }
        if (!lantern.ready)
        {
            if (lm.salt <= 0)
            {
                if (runtime.Scenes.FindWithTag("SaltRefill") is { } sack)
                {
                    Errand("refill the salt at " + sack.Name);
                    VisitAndTap(player, sack);
                }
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
            }
            return;
        }
        errand = name;
        errandStart = Now;
        Report(name);
        walking = false;
        circling = false;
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
        errand = "";
        walking = false;
        circling = false;
    }

    /// <summary>Walks near the object, then taps its selection region; the character walks in and acts.</summary>
    private void VisitAndTap(PlayerMove player, SceneObject target)
    {
        var region = SelectionOf(target);
        if (region is null)
        {
            return;
        }
        var at = region.Bounds.center;
        var here = player.Transform.Position2D;
        var foot = target.GetComponent<Collider2D>()?.Bounds.center ?? target.Transform.Position2D;
        if (TouchManager.touchManager?.selectedItem == target)
        {
            return; // on its way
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
            var start = centre + radius * Normalised(offset);
            if (Vector2.Distance(here, start) > 0.5f)
            {
                WalkTowards(player, start);
                return;
            }
            circling = true;
            lastTap = here;
        }
        if (Vector2.Distance(here, lastTap) > 1.0f && Now - errandStart < ErrandPatience)
        {
            return;
        }
        // A press every other frame would restart the walk before it begins: give each one time.
        if (Now - lastTapTime < CircleTapInterval)
        {
            return;
        }
        var a = MathF.Atan2(offset.Y, offset.X);
        foreach (var ahead in CircleSteps)
        {
            var p = centre + radius * new Vector2(MathF.Cos(a + ahead), MathF.Sin(a + ahead));
            if (Walkable(p, strict: false) && TapGround(p))
            {
                return;
            }
        }
    }

    /// <summary>The radius inside the circle with the most points round it that can be walked and pressed.</summary>
    // Angles ahead of the walker (radians) tried in turn for the next press round a lantern.
    private static readonly float[] CircleSteps = [1.2f, 1.0f, 0.8f, 1.4f, 0.6f, 1.6f, 0.45f, 1.8f];

    private float CircleRadius(Lantern lantern, Vector2 centre)
    {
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

    // ---- walking ----

    /// <summary>Plans a way over the navigation grid and taps the farthest point of it in clear sight.</summary>
    private void WalkTowards(PlayerMove player, Vector2 goal)
    {
        var here = player.Transform.Position2D;
        if (walking && Vector2.Distance(here, lastTap) > 0.6f)
        {
            // Still on its way to the last tap, unless it has not moved for a second.
            if (Vector2.Distance(here, stuckFrom) > 0.05f)
            {
                stuckFrom = here;
                stuckSince = Now;
                return;
            }
            if (Now - stuckSince < 1f)
            {
                return;
            }
        }
        stuckFrom = here;
        stuckSince = Now;
        // A goal in another area of the level is reached through the entrance that leads there.
        goal = ThroughEntrances(here, goal);
        Plan(here, goal);
        for (var i = path.Count - 1; i >= 0; i--)
        {
            var p = path[i];
            var d = Vector2.Distance(here, p);
            if (d > WaypointReach || d < 0.3f || !LineClear(here, p, null))
            {
                continue;
            }
            if (TapGround(p))
            {
                walking = true;
                return;
            }
        }
        // Nothing clear in reach (pressed against something): the first steps of the way, or a step aside.
        for (var i = Math.Min(path.Count - 1, 8); i >= 0; i--)
        {
            if (Vector2.Distance(here, path[i]) > 0.6f && TapGround(path[i]))
            {
                walking = true;
                return;
            }
        }
        var toward = Normalised(goal - here);
        for (var k = 0; k < 8; k++)
        {
            var a = (k % 2 == 0 ? 1 : -1) * ((k + 1) / 2) * MathF.PI / 4f;
            var dir = new Vector2(toward.X * MathF.Cos(a) - toward.Y * MathF.Sin(a), toward.X * MathF.Sin(a) + toward.Y * MathF.Cos(a));
            if (TapGround(here + 1.2f * dir))
            {
                walking = true;
                return;
            }
        }
    }

    private bool TapGround(Vector2 world)
    {
        var physics = runtime.GetService<PhysicsWorld>();
        if (physics?.OverlapPoint(world - FingerLift(), SelectionMask) != null)
        {
            return false; // the finger would land on something and select it
        }
        return Tap(world, ground: true);
    }

    /// <summary>How far above the finger, in world units, a press on the ground puts the walk target.</summary>
    private Vector2 FingerLift()
    {
        if (Core.GameManager.manager is not { } game || Camera.Main(runtime) is not { } cam)
        {
            return Vector2.Zero;
        }
        var a = cam.ScreenToWorld(new Vector2(100f, 100f));
        var b = cam.ScreenToWorld(new Vector2(100f, 100f) + game.TouchOffset);
        return new Vector2(b.X - a.X, b.Y - a.Y);
    }

    /// <summary>
    /// A press at the screen point of <paramref name="world"/>. A press on the ground puts the walk
    /// target a little above the finger, so the finger goes that much lower, as a player's does.
    /// </summary>
    private bool Tap(Vector2 world, bool ground = false)
    {
        if (Camera.Main(runtime) is not { } cam)
        {
            return false;
        }
        var s = cam.WorldToScreen(new Vector3(world, 0f));
        if (ground && Core.GameManager.manager is { } game)
        {
            s -= new Vector3(game.TouchOffset, 0f);
        }
        var w = runtime.Screen.width;
        var h = runtime.Screen.height;
        if (s.X < 0.04f * w || s.X > 0.96f * w || s.Y < 0.04f * h || s.Y > 0.96f * h
            || Engine.UI.UIEventSystem.For(runtime).IsPointerOver(new Vector2(s.X, s.Y)))
        {
            Refused++;
            return false; // off screen, or on the HUD (which takes the press for itself)
        }
        Presses++;
        feed.MouseMove(new Vector2(s.X, s.Y));
        feed.MouseButton(0, true);
        releaseFrame = runtime.Time.frameCount;
        lastTap = world;
        lastTapTime = Now;
        return true;
    }

    // ---- the map ----

    private GridGen? Grid => runtime.Scenes.FindWithTag(GridGen.PathfindingTag)?.GetComponent<GridGen>();

    private bool Walkable(Vector2 p, bool strict)
    {
        if (Grid is not { } g)
        {
            return true;
        }
        var nav = g.Nav;
        Clearance(nav);
        var n = nav.NodeFromWorldPoint(p);
        return strict ? clear![n.gridX + n.gridY * nav.GridSizeX] : n.walkable;
    }

    /// <summary>Cells with a free cell all round them: a way through them keeps the character off walls.</summary>
    private void Clearance(NavGrid nav)
    {
        if (clearFor == nav && clear != null)
        {
            return;
        }
        clearFor = nav;
        var sx = nav.GridSizeX;
        var sy = nav.GridSizeY;
        clear = new bool[sx * sy];
        for (var x = 0; x < sx; x++)
        {
            for (var y = 0; y < sy; y++)
            {
                var ok = true;
                for (var dx = -1; dx <= 1 && ok; dx++)
                {
                    for (var dy = -1; dy <= 1 && ok; dy++)
                    {
                        ok = nav.Contains(x + dx, y + dy) && nav.grid[x + dx, y + dy].walkable;
                    }
                }
                clear[x + y * sx] = ok;
            }
        }
    }

    /// <summary>A straight walk from here to there meets nothing: every step walkable, and clear of walls past the first.</summary>
    private bool LineClear(Vector2 from, Vector2 to, SceneObject? target)
    {
        var d = Vector2.Distance(from, to);
        var targetCollider = target?.GetComponent<Collider2D>();
        for (var t = 0.2f; t < d; t += 0.15f)
        {
            var p = Vector2.Lerp(from, to, t / d);
            if (targetCollider != null && targetCollider.Bounds.Contains(p))
            {
                return true;
            }
            if (!Walkable(p, strict: false) || (t > 0.7f && t < d - 0.5f && !Walkable(p, strict: true)))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The shortest way from here to the goal over clear cells, as world points, goal last; false when there is none.</summary>
    private bool Plan(Vector2 from, Vector2 goal)
    {
        path.Clear();
        if (Grid is not { } g)
        {
            path.Add(goal);
            return true;
        }
        var nav = g.Nav;
        Clearance(nav);
        var sx = nav.GridSizeX;
        var sy = nav.GridSizeY;
        var start = nav.NodeFromWorldPoint(from);
        var end = nav.NodeFromWorldPoint(goal);
        var startCell = start.gridX + start.gridY * sx;
        var endCell = end.gridX + end.gridY * sx;
        NoteGhosts();
        var cost = new float[sx * sy];
        var came = new int[sx * sy];
        Array.Fill(cost, float.MaxValue);
        var open = new PriorityQueue<int, float>();
        cost[startCell] = 0f;
        came[startCell] = -1;
        open.Enqueue(startCell, 0f);
        var found = false;
        while (open.TryDequeue(out var cell, out var priority))
        {
            if (cell == endCell)
            {
                found = true;
                break;
            }
            var cx = cell % sx;
            var cy = cell / sx;
            if (priority > cost[cell] + Heuristic(cx, cy, end) + 1e-3f)
            {
                continue;
            }
            for (var dx = -1; dx <= 1; dx++)
            {
                for (var dy = -1; dy <= 1; dy++)
                {
                    if ((dx == 0 && dy == 0) || !nav.Contains(cx + dx, cy + dy))
                    {
                        continue;
                    }
                    var n = cx + dx + (cy + dy) * sx;
                    // Clear cells, or any walkable one within two cells of either end.
                    var near = Near(cx + dx, cy + dy, start) || Near(cx + dx, cy + dy, end);
                    if (!clear![n] && !(near && nav.grid[cx + dx, cy + dy].walkable) && n != endCell)
                    {
                        continue;
                    }
                    var c = cost[cell] + (dx != 0 && dy != 0 ? 1.4142f : 1f) + DangerCost(nav.grid[cx + dx, cy + dy]);
                    if (c < cost[n])
                    {
                        cost[n] = c;
                        came[n] = cell;
                        open.Enqueue(n, c + Heuristic(cx + dx, cy + dy, end));
                    }
                }
            }
        }
        if (!found)
        {
            path.Add(goal);
            return false;
        }
        for (var c = endCell; c != -1 && c != startCell; c = came[c])
        {
            path.Add(nav.grid[c % sx, c / sx].worldPos);
        }
        path.Reverse();
        if (path.Count == 0)
        {
            path.Add(goal);
        }
        path[^1] = goal;
        return true;
    }

    private static bool Near(int x, int y, Node n) => Math.Abs(x - n.gridX) <= 2 && Math.Abs(y - n.gridY) <= 2;

    private static float Heuristic(int x, int y, Node end) => MathF.Sqrt((x - end.gridX) * (x - end.gridX) + (y - end.gridY) * (y - end.gridY));
}
