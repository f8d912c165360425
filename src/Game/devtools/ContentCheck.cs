/*
 * Builds game content in throwaway runtimes and gathers the faults it meets in one shared list
 * instead of stopping at the first. Run makes the checker, and RunAll drives it: the project file,
 * then the loose template, animation and sound files, then the scenes on the scene list. A scene
 * that builds and is named as a numbered level is loaded again in a headless host, where the
 * checks on reach, salt circles, walls and villagers share one map from object paths to source
 * lines. Those level runs also record their stage counts, so the comparison with the boot and
 * title data has to come last.
 */
using System.Globalization;
using System.Numerics;
using System.Xml;
using Saltlight.Engine;
using Saltlight.Engine.Animation;
using Saltlight.Engine.Content;
using Saltlight.Engine.Hosting;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.Timing;
using Saltlight.Engine.UI;
using Saltlight.Game.Core;
using Saltlight.Game.Dialogue.Npcs;
using Saltlight.Game.Level;
using Saltlight.Game.Player.Navigation;
using Saltlight.Game.UI;

namespace Saltlight.Game.Devtools;

/// <summary>One fault found in content, where a designer would look for it.</summary>
public sealed record ContentProblem(string File, int Line, string? ObjectPath, string Problem)
{
    public override string ToString() => ObjectPath is null ? $"{File}:{Line}: {Problem}" : $"{File}:{Line}: {ObjectPath}: {Problem}";
}

/// <summary>
/// Loads every piece of content strictly and cross-checks what loading alone cannot see: that the
/// boot data, the title's chapter data and each level agree on the number of stages; that every
/// lantern, tree, refill, villager and way out of a level can be walked to from its base; that every
/// villager has lines for every stage; that every named call and animation event has a receiver;
/// that no villager stands off the grid unless parked there for a script; that every lantern
/// leaves room to walk its salt circles.
/// </summary>
public sealed partial class ContentCheck
{
    /// <summary>How near a reachable grid cell must be for a place to count as walked to.</summary>
    public const float ReachRadius = 1.6f;

    /// <summary>
    /// The content root: handed to the runtimes as their assets folder and used to build the paths
    /// of the loose files.
    /// </summary>
    private readonly string folder;
    /// <summary>
    /// Faults in the order they are found; the checks write to it through Add, and Run hands back
    /// this same list.
    /// </summary>
    private readonly List<ContentProblem> problems = new();

    /// <summary>
    /// The random part of the name keeps two checks running at once apart. The data folders of all
    /// the runtimes lie under it, so Run clears them with one delete.
    /// </summary>
    private readonly string dataRoot = Path.Combine(Path.GetTempPath(), "saltlight-check-" + Guid.NewGuid().ToString("N"));

    private ContentCheck(string folder) => this.folder = folder;

    /// <summary>
    /// Only a ContentException or malformed XML is turned into a problem along the way. Other
    /// exceptions leave through here, and the temporary data is still deleted first.
    /// </summary>
    public static IReadOnlyList<ContentProblem> Run(string contentFolder)
    {
        var check = new ContentCheck(contentFolder);
        try
        {
            check.RunAll();
        }
        finally
        {
            // Nothing here creates the folder itself, and deleting a missing one would throw, so
            // it is looked for first.
            if (Directory.Exists(check.dataRoot))
            {
                Directory.Delete(check.dataRoot, true);
            }
        }
        return check.problems;
    }

    /// <summary>
    /// A new name on each call, so no runtime starts with data saved by another. It only makes the
    /// path, not the folder.
    /// </summary>
    private string DataFolder() => Path.Combine(dataRoot, Guid.NewGuid().ToString("N"));

    private void Add(string file, int line, string? path, string problem) => problems.Add(new ContentProblem(file, line, path, problem));

    // A template built on its own hangs under the loader's scratch holder while it is made.
    private void Add(ContentException e) => Add(e.File, e.Line, e.ObjectPath?.Replace("__building/", "", StringComparison.Ordinal), e.Problem);

    /// <summary>
    /// The caller owns the runtime and must dispose it. CheckLevel repeats these steps itself
    /// because its runtime has to be wrapped in a HeadlessHost.
    /// </summary>
    private Runtime NewRuntime(out GameContent content)
    {
        var runtime = new Runtime(new RuntimeOptions
        {
            DataFolder = DataFolder(),
            AssetsFolder = folder,
            LogToConsole = false,
        });
        GameSetup.Install(runtime);
        content = GameContent.Install(runtime, folder);
        return runtime;
    }

    private void RunAll()
    {
        // This runtime serves the loader that reads the scene list and raw scene files. It must
        // live to the end of the method, since CheckStageCounts still reads through that loader.
        using var projectRuntime = new Runtime(new RuntimeOptions { AssetsFolder = folder, LogToConsole = false, DataFolder = DataFolder() });
        var project = new ContentLoader(projectRuntime, folder, new ComponentTypes(typeof(GameContent).Assembly));
        try
        {
            project.LoadProject();
        }
        catch (ContentException e)
        {
            // Without a readable project there is no scene list to go through, so this one problem
            // is the whole result.
            Add(e);
            return;
        }
        CheckFiles();
        // Keyed by chapter number and filled by CheckLevel. A level that fails to build or load,
        // or has no LevelManager, gets no entry and is left out of the count comparison.
        var stages = new Dictionary<int, (int Count, ContentNode Where, string File)>();
        foreach (var scene in project.SceneList)
        {
            if (!project.CanBuild(scene))
            {
                Add("scenes/scenes.json", 1, null, $"the scene list names {scene}, which has no scene file or level source");
                continue;
            }
            if (!BuildsStrictly(scene))
            {
                // The build fault is already in the list; loading the level again would only
                // report its effects.
                continue;
            }
            // "Level3" gives chapter 3. NumberStyles.None takes digits only, so names such as
            // "LevelSelect" or "Level-1" are built strictly but not run as chapters.
            if (scene.StartsWith("Level", StringComparison.Ordinal) && int.TryParse(scene.AsSpan(5), NumberStyles.None, CultureInfo.InvariantCulture, out var level))
            {
                CheckLevel(scene, level, stages);
            }
        }
        CheckStageCounts(project, stages);
    }

    /// <summary>
    /// Tries the files one by one, so a template, clip, controller or sound that no scene uses is
    /// checked too. A fault in one does not stop the rest.
    /// </summary>
    private void CheckFiles()
    {
        using var runtime = NewRuntime(out var content);
        // The animation folder comes twice because its clips and controllers are told apart only
        // by suffix and are loaded by different calls.
        foreach (var (sub, suffix) in new[] { ("templates", ".json"), ("animation", ".clip.json"), ("animation", ".controller.json") })
        {
            var dir = Path.Combine(folder, sub);
            if (!Directory.Exists(dir))
            {
                continue;
            }
            // Directory.GetFiles promises no order; the ordinal sort keeps the report the same
            // from run to run.
            foreach (var file in Directory.GetFiles(dir, "*" + suffix).Order(StringComparer.Ordinal))
            {
                // Cuts off the whole suffix, not just the last extension: "walk.clip.json" becomes
                // "walk", the name the library is asked for.
                var name = Path.GetFileName(file)[..^suffix.Length];
                // "*.json" also matches names with a double extension. "a.b.json" leaves "a.b",
                // and the dot left over marks it as something other than a plain template.
                if (suffix == ".json" && name.Contains('.', StringComparison.Ordinal))
                {
                    continue;
                }
                try
                {
                    // Only the exception matters, so the result is dropped. The cast to object
                    // gives the branches, which return different types, a common one.
                    _ = sub == "templates" ? content.Loader.BuildTemplate(name)
                        : suffix == ".clip.json" ? content.Library.Clip(name) : (object?)content.Library.Controller(name);
                }
                catch (ContentException e)
                {
                    Add(e);
                }
            }
        }
        var audio = Path.Combine(folder, "audio");
        if (Directory.Exists(audio))
        {
            foreach (var wav in Directory.GetFiles(audio, "*.wav").Order(StringComparer.Ordinal))
            {
                // A bad sound can show as an error in the log instead of an exception. The runtime
                // is shared by the sounds, so only a rise in the count points at this file.
                var before = runtime.Log.Errors.Count();
                if (content.Library.Sound(Path.GetFileNameWithoutExtension(wav)) is null || runtime.Log.Errors.Count() > before)
                {
                    Add(Path.GetRelativePath(folder, wav), 0, null, "the sound does not load: " + (runtime.Log.Errors.LastOrDefault() ?? "not a WAV file it can read"));
                }
            }
        }
    }

    /// <summary>
    /// False only when the content itself throws. A named call without a receiver is added as a
    /// problem but still returns true, so the level goes on to CheckLevel.
    /// </summary>
    private bool BuildsStrictly(string scene)
    {
        using var runtime = NewRuntime(out var content);
        try
        {
            using (runtime.Scenes.HoldMoments())
            {
                content.Loader.Build(scene, runtime);
                // Buttons, toggles and animation events name their operations: each must have a receiver.
                var file = content.Loader.ReadSceneFile(scene);
                CheckNamedCalls(runtime.Scenes, file.File, ObjectLines(file));
            }
            return true;
        }
        catch (ContentException e)
        {
            Add(e);
            return false;
        }
    }

    /// <summary>Where each object of a scene file is written: its path to its line.</summary>
    private static Dictionary<string, int> ObjectLines(ContentNode root)
    {
        var lines = new Dictionary<string, int>(StringComparer.Ordinal);
        void Walk(ContentNode list, string? parent)
        {
            foreach (var o in list.Items)
            {
                if (o.Kind != NodeKind.Object)
                {
                    continue;
                }
                // An object without a name of its own is listed under its template's name, and
                // under "?" if it has neither.
                var name = o["name"]?.Kind == NodeKind.String ? o["name"]!.Text : o["template"]?.Text ?? "?";
                var path = parent is null ? name : parent + "/" + name;
                // Siblings may share a name and so a path. TryAdd keeps the line of the first,
                // where an indexer would keep the last and Add would throw.
                lines.TryAdd(path, o.Line);
                if (o["children"] is { Kind: NodeKind.Array } kids)
                {
                    Walk(kids, path);
                }
            }
        }
        if (root["objects"] is { Kind: NodeKind.Array } objects)
        {
            Walk(objects, null);
        }
        return lines;
    }

    private static int LineOf(Dictionary<string, int> lines, string path)
    {
        // An object made by a template has no line of its own: its nearest written ancestor's line.
        for (var p = path; p.Length > 0; p = p.Contains('/') ? p[..p.LastIndexOf('/')] : "")
        {
            if (lines.TryGetValue(p, out var l))
            {
                return l;
            }
        }
        return 1;
    }

    /// <summary>
    /// Loads the level as the game would and steps it, where BuildsStrictly only builds it. The
    /// checks below need the running scene: its grid, its colliders and its tagged objects.
    /// </summary>
    private void CheckLevel(string scene, int level, Dictionary<int, (int, ContentNode, string)> stages)
    {
        using var host = new HeadlessHost(new Runtime(new RuntimeOptions
        {
            DataFolder = DataFolder(),
            AssetsFolder = folder,
            LogToConsole = false,
        }), 1f / 30f);
        var runtime = host.Runtime;
        GameSetup.Install(runtime);
        var content = GameContent.Install(runtime, folder);
        var file = content.Loader.ReadSceneFile(scene);
        var lines = ObjectLines(file);
        if (!runtime.Scenes.LoadNow(scene))
        {
            Add(file.File, 1, null, "the level does not load: " + string.Join("; ", runtime.Log.Errors));
            return;
        }
        // The log is read only after two frames, so errors raised while components start up are
        // caught as well. Distinct then folds an error logged in both frames into one problem.
        host.Frames(2);
        foreach (var error in runtime.Log.Errors.Distinct())
        {
            // A component's complaint names its object: point at that object's line.
            var path = lines.Keys.Where(p => error.Contains(p, StringComparison.Ordinal)).MaxBy(p => p.Length);
            Add(file.File, path is null ? 1 : LineOf(lines, path), path, "on loading: " + error);
        }
        var scenes = runtime.Scenes;
        var manager = scenes.FindComponent<LevelManager>(true);
        if (manager is null)
        {
            return; // a chapter not made yet
        }
        var layout = scenes.FindWithTag(ContentNames.Tags.LevelLayout);
        var layoutCount = layout?.Transform.ChildCount ?? 0;
        var where = file;
        // Stored before the faults below are looked for, so a level with no layouts still enters
        // the comparison with the boot and title data, with a count of 0.
        stages[level] = (layoutCount, where, file.File);
        var managerPath = manager.Object.Path;
        if (layoutCount == 0)
        {
            // With no tagged object to point at, the problem is placed on the manager instead.
            Add(file.File, LineOf(lines, layout?.Path ?? managerPath), layout?.Path ?? managerPath, "the level has no stage layouts (children of the object tagged LevelLayout)");
        }
        if (manager.lanternGoal.Length != layoutCount)
        {
            Add(file.File, LineOf(lines, managerPath), managerPath, $"lanternGoal gives {manager.lanternGoal.Length} stage(s) but the level has {layoutCount} stage layout(s)");
        }
        // Reads the grid as the level made it, so it runs before the salt circle check, which
        // shows the stages in turn and remakes the grid.
        CheckReach(scenes, file.File, lines);
        // Puts the stage layouts back and makes the grid once more before it returns;
        // CheckUnseenObstacles depends on that.
        CheckSaltCircles(scenes, layout, file.File, lines);
        CheckUnseenObstacles(scenes, file.File, lines);
        CheckVillagers(scenes, level, layoutCount, file.File, lines);
    }

    /// <summary>
    /// Grows the set of reached cells from the base, then asks of each target whether a reached
    /// cell lies near it. Without a grid, or a base on walkable ground, the targets are not tested,
    /// as they would all fail for that one cause.
    /// </summary>
    private void CheckReach(SceneManager scenes, string file, Dictionary<string, int> lines)
    {
        var grid = scenes.FindWithTag(ContentNames.Tags.Pathfinding)?.GetComponent<GridGen>();
        var home = scenes.FindWithTag(ContentNames.Tags.Base) ?? Tagged(scenes, ContentNames.Tags.Base).FirstOrDefault();
        if (grid is null || home is null)
        {
            Add(file, 1, null, grid is null ? "the level has no navigation grid (GridGen on the object tagged Pathfinding)" : "the level has no base (an object tagged Base)");
            return;
        }
        var reach = new Reach(grid.Nav);
        if (!reach.Seed(home.Transform.Position2D))
        {
            Add(file, LineOf(lines, home.Path), home.Path, "the base stands on no walkable cell of the grid");
            return;
        }
        var entrances = scenes.FindComponents<Entrance>(true);
        // Walk out from the base, through every entrance walked to, until nothing new opens up.
        for (var changed = true; changed;)
        {
            // Stays false unless an entrance opens new ground in this round. Rounds repeat because
            // one entrance may lead to the next: a cave reached in round one can hold a door that
            // is only near reached cells in round two.
            changed = false;
            reach.Flood();
            foreach (var e in entrances)
            {
                // The order matters, as Seed marks a cell and may run only for an entrance already
                // walked to. Seed returns false for a cell reached before, so two entrances
                // leading to each other cannot keep the loop going.
                if (e.destinationPoint != null && reach.Near(e.Transform.Position2D, ReachRadius) && reach.Seed(e.destinationPoint.Transform.Position2D))
                {
                    changed = true;
                }
            }
        }
        var targets = new List<(SceneObject Object, string What)>();
        targets.AddRange(Tagged(scenes, ContentNames.Tags.Lantern).Select(o => (o, "lantern")));
        targets.AddRange(scenes.FindComponents<Ghosts.Trees.TreeScript>(true).Select(t => (t.Object, "branch tree")));
        targets.AddRange(Tagged(scenes, ContentNames.Tags.SaltRefill).Select(o => (o, "salt refill")));
        targets.AddRange(scenes.FindComponents<NPCScript>(true).Select(n => (n.Object, "villager")));
        targets.AddRange(entrances.Select(e => (e.Object, "entrance")));
        targets.AddRange(scenes.FindComponents<LevelExit>(true).Select(e => (e.Object, "exit")));
        // An object may be in more than one target list. It is tested once, under the first label
        // it was given.
        var seen = new HashSet<SceneObject>();
        foreach (var (o, what) in targets)
        {
            if (!seen.Add(o) || o.Path.Contains("/Templates/", StringComparison.Ordinal))
            {
                continue;
            }
            var spot = o.Transform.Position2D;
            var corner = grid.Nav.BottomLeft;
            // A spot exactly on the edge of the grid counts as on the map.
            var offMap = spot.X < corner.X || spot.Y < corner.Y || spot.X > corner.X + grid.Nav.GridWorldSize.X || spot.Y > corner.Y + grid.Nav.GridWorldSize.Y;
            if (what == "villager" && offMap)
            {
                CheckParked(o, file, lines);
                // A parked villager cannot be walked to by design, so CheckParked judges it
                // instead. Other targets off the map go on to the reach test.
                continue;
            }
            // A cell nearby is enough, since a solid thing such as a lantern post can block the
            // cell it stands on.
            if (!reach.Near(o.Transform.Position2D, ReachRadius))
            {
                var at = o.Transform.Position2D;
                Add(file, LineOf(lines, o.Path), o.Path, FormattableString.Invariant($"the {what} at ({at.X:0.##}, {at.Y:0.##}) cannot be walked to from the base on the grid"));
            }
        }
    }

    /// <summary>
    /// FindWithTag gives a single object; this gathers all those with the tag that ForEachObject
    /// visits.
    /// </summary>
    private static List<SceneObject> Tagged(SceneManager scenes, string tag)
    {
        var list = new List<SceneObject>();
        scenes.ForEachObject(o =>
        {
            if (o.CompareTag(tag))
            {
                list.Add(o);
            }
        });
        return list;
    }

    /// <summary>The grid's cells the player can walk to, grown from seeds.</summary>
    private sealed class Reach(NavGrid nav)
    {
        /// <summary>
        /// Set when a cell is queued, not when it is taken out, so no cell enters the queue twice.
        /// Cells are never cleared again.
        /// </summary>
        private readonly bool[,] reached = new bool[nav.GridSizeX, nav.GridSizeY];
        /// <summary>
        /// Holds the seeds waiting for the next Flood, which leaves it empty.
        /// </summary>
        private readonly Queue<Node> open = new();

        public bool Reached(int x, int y) => reached[x, y];

        /// <summary>Adds the walkable cell nearest the point (within a cell or two); false if none or already reached.</summary>
        public bool Seed(Vector2 at)
        {
            // Searches a block of 7 by 7 cells, three to each side of the point's own cell,
            // because the point itself may lie on blocked ground. The nearest walkable cell by
            // straight distance wins; walls in between are not considered.
            var centre = nav.NodeFromWorldPoint(at);
            Node? best = null;
            var bestD = float.MaxValue;
            for (var dx = -3; dx <= 3; dx++)
            {
                for (var dy = -3; dy <= 3; dy++)
                {
                    var (x, y) = (centre.gridX + dx, centre.gridY + dy);
                    if (nav.Contains(x, y) && nav.grid[x, y].walkable)
                    {
                        var d = Vector2.DistanceSquared(nav.grid[x, y].worldPos, at);
                        if (d < bestD)
                        {
                            (best, bestD) = (nav.grid[x, y], d);
                        }
                    }
                }
            }
            if (best is null || reached[best.gridX, best.gridY])
            {
                // Two cases share this answer. For the base nothing is reached yet, so it means no
                // walkable cell; for an entrance it can also mean that its far side adds nothing
                // new.
                return false;
            }
            reached[best.gridX, best.gridY] = true;
            open.Enqueue(best);
            return true;
        }

        /// <summary>
        /// Spreads breadth first from the queued seeds over walkable neighbours. Seed alone marks
        /// one cell, so a Flood must follow before Near can see the ground around it.
        /// </summary>
        public void Flood()
        {
            var around = new List<Node>();
            while (open.TryDequeue(out var n))
            {
                // One list is reused for all cells, so the neighbours of the last cell have to be
                // cleared out first.
                around.Clear();
                nav.GetNeighbors(n, around);
                foreach (var m in around)
                {
                    if (m.walkable && !reached[m.gridX, m.gridY])
                    {
                        reached[m.gridX, m.gridY] = true;
                        open.Enqueue(m);
                    }
                }
            }
        }

        public bool Near(Vector2 at, float radius)
        {
            var centre = nav.NodeFromWorldPoint(at);
            // Rounded up so the block covers the whole radius: 1.6 with cells 0.5 wide is 3.2, so
            // 4 cells each way. The distance test below then drops the corners of the block.
            var cells = (int)MathF.Ceiling(radius / nav.NodeDiameter);
            for (var dx = -cells; dx <= cells; dx++)
            {
                for (var dy = -cells; dy <= cells; dy++)
                {
                    var (x, y) = (centre.gridX + dx, centre.gridY + dy);
                    // Contains must come first, as the block can run past the edge of the grid and
                    // the arrays would throw there.
                    if (nav.Contains(x, y) && reached[x, y] && Vector2.Distance(nav.grid[x, y].worldPos, at) <= radius)
                    {
                        return true;
                    }
                }
            }
            return false;
        }
    }

    private void CheckVillagers(SceneManager scenes, int level, int stageCount, string file, Dictionary<string, int> lines)
    {
        var villagers = scenes.FindComponents<NPCScript>(true);
        var xml = Path.Combine(folder, "NPCs.xml");
        if (villagers.Count == 0 || !File.Exists(xml))
        {
            return;
        }
        // Null means the file is malformed, which ReadLines has already reported.
        if (ReadLines(xml) is not { } levels)
        {
            return;
        }
        foreach (var v in villagers)
        {
            var path = v.Object.Path;
            // Chapters count from 1 and villagers from 0: villager 0 of level 2 is levels[1][0]. A
            // number outside either list gives null instead of throwing.
            var stagesOf = level - 1 < levels.Count && v.npcID >= 0 && v.npcID < levels[level - 1].Count ? levels[level - 1][v.npcID] : null;
            if (stagesOf is null)
            {
                Add(file, LineOf(lines, path), path, $"villager {v.npcID} has no lines in NPCs.xml (level {level} lists {(level - 1 < levels.Count ? levels[level - 1].Count : 0)} villager(s))");
                continue;
            }
            for (var s = 0; s < stageCount; s++)
            {
                // A stage missing from the end of the list and a stage written without dialogue
                // count alike. Stages in the file beyond the level's layouts are not reported.
                if (s >= stagesOf.Count || stagesOf[s] == 0)
                {
                    Add(file, LineOf(lines, path), path, $"villager {v.npcID} has no lines for stage {s} in NPCs.xml");
                }
            }
        }
    }

    /// <summary>NPCs.xml read by position: per level, per villager, the number of lines of each stage.</summary>
    private List<List<List<int>>>? ReadLines(string xml)
    {
        // A document type declaration makes the reader throw an XmlException, reported below like
        // other malformed XML, and with no resolver no outside file is fetched.
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null, IgnoreComments = true };
        var result = new List<List<List<int>>>();
        try
        {
            using var reader = XmlReader.Create(xml, settings);
            var doc = new XmlDocument { XmlResolver = null };
            doc.Load(reader);
            // Place in the file is the only key, so an empty Level or NPC element still takes its
            // slot; skipping it would shift the ones after it onto the wrong numbers.
            foreach (XmlElement levelElement in doc.SelectNodes("/NPCCollection/NPCs/Level")!)
            {
                var npcs = new List<List<int>>();
                foreach (XmlElement npc in levelElement.SelectNodes("NPC")!)
                {
                    // One number per Stage: a stage with two dialogue elements adds 2, an empty
                    // one 0.
                    npcs.Add([.. npc.SelectNodes("Stage")!.Cast<XmlElement>().Select(s => s.SelectNodes("dialogue")!.Count)]);
                }
                result.Add(npcs);
            }
            return result;
        }
        catch (XmlException e)
        {
            Add("NPCs.xml", e.LineNumber, null, "not well-formed XML: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// These calls are written as plain names in content, so a misspelt one does not fail the
    /// build. Each name is looked up here by NamedCalls.Find on the types that would receive it.
    /// </summary>
    private void CheckNamedCalls(SceneManager scenes, string file, Dictionary<string, int> lines)
    {
        foreach (var b in scenes.FindComponents<UIButton>(true))
        {
            Calls(b, b.onClickTargets, b.onClickOperations, "onClick", file, lines);
        }
        foreach (var t in scenes.FindComponents<UIToggle>(true))
        {
            Calls(t, t.onValueChangedTargets, t.onValueChangedOperations, "onValueChanged", file, lines);
        }
        foreach (var a in scenes.FindComponents<Animator>(true))
        {
            if (a.controller is not { } controller)
            {
                continue;
            }
            foreach (var state in controller.Layers.SelectMany(l => l.States))
            {
                foreach (var e in state.clip?.Events ?? [])
                {
                    // Only components on the animator's own object count; one on a child or parent
                    // is no receiver.
                    if (!a.Object.Components.Any(c => NamedCalls.Find(c.GetType(), e.functionName) != null))
                    {
                        Add(file, LineOf(lines, a.Object.Path), a.Object.Path, $"animation event {e.functionName} of clip {state.clip!.name} has no receiver on this object");
                    }
                }
            }
        }
    }

    /// <summary>
    /// Targets and operations are two lists matched by index. Entries past the end of the shorter
    /// list are not looked at, and a pair with an empty half is skipped as unset.
    /// </summary>
    private void Calls(Component owner, Component?[] targets, string?[] operations, string what, string file, Dictionary<string, int> lines)
    {
        for (var i = 0; i < Math.Min(targets.Length, operations.Length); i++)
        {
            if (targets[i] is not { } target || string.IsNullOrEmpty(operations[i]))
            {
                continue;
            }
            // The named component is asked first, then the others on its object, so a target
            // pointing at the wrong component of the right object passes. The problem is placed on
            // the owner, where the call is written.
            if (NamedCalls.Find(target.GetType(), operations[i]!) is null && !target.Object.Components.Any(c => NamedCalls.Find(c.GetType(), operations[i]!) != null))
            {
                Add(file, LineOf(lines, owner.Object.Path), owner.Object.Path, $"{what} calls {operations[i]}, which nothing on {target.Object.Path} has");
            }
        }
    }

    private void CheckStageCounts(ContentLoader project, Dictionary<int, (int Count, ContentNode Where, string File)> stages)
    {
        if (stages.Count == 0)
        {
            return;
        }
        // Null when the scene or the array cannot be read; the comparison with that source is then
        // left out.
        var boot = Field(project, ContentNames.BootScene, nameof(GameManager), "initLevelStages");
        var title = Field(project, ContentNames.TitleScene, nameof(LevelPanel), "dayNums");
        foreach (var (level, (count, _, file)) in stages.OrderBy(kv => kv.Key))
        {
            // The list holds running totals, so a level's count is the gap between two entries:
            // with 0, 3, 7, Level1 has 3 stages and Level2 has 7 - 3 = 4. The last level needs one
            // entry more than there are levels, or it is not compared.
            if (boot is { } b && level < b.Node.Items.Count)
            {
                var from = b.Node.Items[level - 1];
                var to = b.Node.Items[level];
                if (from.Kind == NodeKind.Number && to.Kind == NodeKind.Number && to.AsInt() - from.AsInt() != count)
                {
                    Add(b.File, to.Line, b.Path, $"initLevelStages gives Level{level} {to.AsInt() - from.AsInt()} stage(s) ({to.AsInt()} - {from.AsInt()}) but {file} has {count}");
                }
            }
            // Here the count is written directly, one entry per chapter, so chapter 2 is entry 1
            // and no subtraction is needed.
            if (title is { } t && level - 1 < t.Node.Items.Count)
            {
                var days = t.Node.Items[level - 1];
                if (days.Kind == NodeKind.Number && days.AsInt() != count)
                {
                    Add(t.File, days.Line, t.Path, $"dayNums gives chapter {level} {days.AsInt()} day(s) but {file} has {count} stage(s)");
                }
            }
        }
    }

    /// <summary>A component field's value as written in a scene file, with where it is.</summary>
    private static (ContentNode Node, string File, string Path)? Field(ContentLoader project, string scene, string type, string field)
    {
        if (!project.CanBuild(scene))
        {
            return null;
        }
        ContentNode root;
        try
        {
            // Reads the file as written instead of a built component, because only the written
            // nodes carry the line a problem should point at.
            root = project.ReadSceneFile(scene);
        }
        catch (ContentException)
        {
            return null; // reported when the scene was built
        }
        (ContentNode, string, string)? Find(ContentNode list, string? parent)
        {
            // Goes depth first and stops at the first component of the type that writes the field
            // as an array. An object's own components come before its children.
            foreach (var o in list.Items)
            {
                var name = o["name"]?.Kind == NodeKind.String ? o["name"]!.Text : "?";
                var path = parent is null ? name : parent + "/" + name;
                foreach (var c in o["components"]?.Items ?? [])
                {
                    if (c["type"]?.Text == type && c[field] is { Kind: NodeKind.Array } value)
                    {
                        return (value, root.File, path);
                    }
                }
                if (o["children"] is { Kind: NodeKind.Array } kids && Find(kids, path) is { } found)
                {
                    return found;
                }
            }
            return null;
        }
        return root["objects"] is { Kind: NodeKind.Array } objects ? Find(objects, null) : null;
    }
}
