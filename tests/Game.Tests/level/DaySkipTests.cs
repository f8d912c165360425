/*
 * Checks that starting a chapter on a later day leaves the world as the skipped days would have.
 * The upper tests run whole levels in a GameHarness and compare them with the scene files, or with
 * a first night that is really played. The lower ones build single objects in a bare runtime and
 * call DaySkipInit on one chapter's skip at a time. The last two cover the components that hide
 * objects by stage and by time of day, using a LevelManagerFixture.
 */
using System.Numerics;
using System.Text.Json;
using Saltlight.Engine;
using Saltlight.Engine.Hosting;
using Saltlight.Engine.Scenes;
using Saltlight.Game.Cutscenes.LevelScripts;
using Saltlight.Game.Dialogue.Npcs;
using Saltlight.Game.Level;
using Saltlight.Game.Player;
using Saltlight.Game.Presentation;
using Saltlight.Game.Tests.Core;

namespace Saltlight.Game.Tests.Level;

public sealed class DaySkipTests
{
    public static TheoryData<int, int> Starts => new() { { 1, 0 }, { 1, 1 }, { 1, 2 }, { 2, 0 }, { 2, 1 }, { 2, 2 } };

    /// <summary>The lanterns of a chapter that have joined by a stage, read from the scene file's own counts.</summary>
    private static string[] JoinedBy(int level, int stage)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "content", "scenes", $"Level{level}.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var joined = new List<string>();
        // Goes down through the children, since lanterns can be nested at any depth. An object
        // without a template is passed over, but a Lantern without the Region and Lantern
        // overrides throws, so a change to the scene's layout shows up as a failure.
        void Walk(JsonElement o)
        {
            if (o.TryGetProperty("template", out var t) && t.GetString() == "Lantern"
                && o.GetProperty("overrides").GetProperty("Region").GetProperty("Lantern").GetProperty("stagesToActive").GetInt32() <= stage)
            {
                joined.Add(o.GetProperty("name").GetString()!);
            }
            if (o.TryGetProperty("children", out var children))
            {
                foreach (var c in children.EnumerateArray())
                {
                    Walk(c);
                }
            }
        }
        foreach (var o in doc.RootElement.GetProperty("objects").EnumerateArray())
        {
            Walk(o);
        }
        // Sorted by ordinal, as the names from the running level are, so that the two lists can be
        // compared item by item.
        return [.. joined.Order(StringComparer.Ordinal)];
    }

    [Theory]
    [MemberData(nameof(Starts))]
    public void A_chapter_started_at_a_later_stage_shows_that_stage_as_the_earlier_days_left_it(int level, int stage)
    {
        var joined = JoinedBy(level, stage);
        // An empty list would make the comparison below pass too easily if the scene file no
        // longer matched the search.
        Assert.NotEmpty(joined);
        var folder = Device.NewTempFolder();
        GameHarness.WriteProgress(folder, m => m.maxLevelIndex = 2);
        using var g = new GameHarness(folder, level: level, stage: stage);
        g.UntilScene("Level" + level, 900);
        g.Host.Frames(20); // past the day skip's home move
        var manager = LevelManager.manager!;
        Assert.Equal(stage, manager.levelStageIndex);
        Assert.Equal(TimeOfDay.Day, manager.timeOfDay);
        Assert.Empty(g.Runtime.Log.Errors);

        // Only this stage's layout (its branch trees, the salt sack on the last one).
        var layouts = g.Object("LevelLayout").Transform;
        // Child i of the layout object belongs to stage i, so at stage 1 children 0 and 2 must be
        // inactive.
        for (var i = 0; i < layouts.ChildCount; i++)
        {
            Assert.Equal(i == stage, layouts.GetChild(i).Object.ActiveSelf);
        }

        // The lanterns that joined on the skipped days are in play and dirty to clean, the later ones not yet.
        var lanterns = manager.lanternScripts.Where(l => l != null).Select(l => l!).ToList();
        // In the file a lantern has joined when its count is at most the stage; in the running
        // level it has when its count is zero or less. The name is taken from the parent, because
        // the script sits on the lantern's Region child.
        var inPlay = lanterns.Where(l => l.stagesToActive <= 0).Select(l => l.Transform.Parent!.Object.Name).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(joined, inPlay);
        Assert.Equal(joined.Length, manager.dirtyLanterns);

        // The day's sounds and the ready pools.
        Assert.True(g.Object("Soundscape/VillageDay").ActiveSelf);
        Assert.False(g.Object("Soundscape/Night").ActiveSelf);
        Assert.All(manager.pool, p => Assert.False(p.reflection!.ActiveSelf));

        // The home, the gate and the way home are chapter 1's own changes, and a start at stage 0
        // skips no day that could have made them.
        if (level == 1 && stage > 0)
        {
            var skip = g.Get<Ch1DaySkip>("LevelManager");
            var player = g.Get<PlayerMove>("Player");
            Assert.Equal(new Vector2(skip.newHomePos.X, skip.newHomePos.Y), player.homePos);
            Assert.False(g.Get<Gate>("Gates/WoodsGate").open);
            Assert.NotNull(g.Runtime.Scenes.FindWithTag("Base")); // the first day's cutscene opened the way home
        }
    }

    /// <summary>
    /// A record compares by value, so two states of the innkeeper from two separate games can be
    /// checked in one assertion.
    /// </summary>
    private sealed record Keeper(Vector2 At, int NpcID, bool PlaySequence, bool Fright);

    /// <summary>
    /// Fright is whether her third child is active, found by index, so the order of the children in
    /// the scene matters.
    /// </summary>
    private static Keeper KeeperOf(GameHarness g)
    {
        var wenna = g.Object("Villagers/Wenna");
        var npc = wenna.GetComponent<NPCScript>()!;
        return new Keeper(wenna.Transform.Position2D, npc.npcID, npc.playSequence, wenna.Transform.GetChild(2).Object.ActiveSelf);
    }

    /// <summary>
    /// Allows a thousandth of a unit, because the two positions are reached by different sums and
    /// may differ in the last digits.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, found {actual}");
    }

    [Fact]
    public void Chapter_2_from_its_second_day_finds_the_innkeeper_where_the_first_night_left_her()
    {
        var folder = Device.NewTempFolder();
        GameHarness.WriteProgress(folder, m => m.maxLevelIndex = 2);

        // The first night as played: the first branch calls her into the field, each lantern lit moves her on.
        Keeper played;
        Vector2 start;
        // The first game is disposed at the end of this block, before the second one starts, since
        // LevelManager.manager is shared by both. Only the Keeper and the start position are
        // carried over.
        using (var g = new GameHarness(folder, level: 2, stage: 0))
        {
            g.UntilScene("Level2", 900);
            g.Host.Frames(5);
            var manager = LevelManager.manager!;
            start = g.Object("Villagers/Wenna").Transform.Position2D;
            manager.timeOfDay = TimeOfDay.Night;
            // The events are called by hand, so the ghosts are cleared to keep them out of this
            // part of the night.
            manager.activeGhosts.Clear();
            g.Get<ScrLevel2Tree>("LevelLayout/Stage0/BranchTree0").BranchEvent();
            var lanterns = new[] { "LanternField", "LanternMill", "LanternFarm" };
            for (var i = 0; i < lanterns.Length; i++)
            {
                // The count is raised before the event, as if this lantern had just been lit: the
                // three events run with 1, 2 and 3.
                manager.lanternsLit = i + 1;
                g.Get<ScrLevel2Lantern>($"Lane/Lanterns/{lanterns[i]}/Region").LightEvent();
            }
            played = KeeperOf(g);
            Assert.Empty(g.Runtime.Log.Errors);
        }
        // If the first night had left her where she was, a skip that does nothing would pass the
        // comparison below.
        Assert.True(Vector2.Distance(start, played.At) > 50f, "the first night brings her into the lane");

        using (var g = new GameHarness(folder, level: 2, stage: 1))
        {
            g.UntilScene("Level2", 900);
            g.Host.Frames(5);
            Assert.True(LevelManager.manager!.CutsceneIsPlaying, "the second day opens with the salt cart");
            var skipped = KeeperOf(g);
            Near(played.At, skipped.At);
            // The position was compared with a tolerance just above, so it is copied over here and
            // the other three values must match exactly.
            Assert.Equal(played with { At = skipped.At }, skipped);

            // The day's cutscene sends her back to the inn from there, as it does in play.
            g.WatchCutscene(60 * 60);
            Near(played.At + NPCCommands.OutOfScene, g.Object("Villagers/Wenna").Transform.Position2D);
            Assert.Empty(g.Runtime.Log.Errors);
        }
    }

    /// <summary>
    /// A runtime with the game installed but no level loaded, enough for testing one component. The
    /// runtime is made current before the set-up runs, and a test runs a frame itself when its
    /// components need one.
    /// </summary>
    private sealed class Small : IDisposable
    {
        public Small()
        {
            Host = new HeadlessHost();
            Host.Runtime.MakeCurrent();
            GameSetup.Install(Host.Runtime);
        }

        public HeadlessHost Host { get; }
        public Runtime Runtime => Host.Runtime;

        public SceneObject Obj(string name, Transform? parent = null)
        {
            var o = new SceneObject(Runtime, name);
            o.Transform.SetParent(parent, false);
            return o;
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Notes which preparation was called and does nothing else, so the base class's choice of
    /// stage can be seen by itself.
    /// </summary>
    private sealed class Counting : DaySkip
    {
        public readonly List<string> calls = new();

        public override void Day2Init() => calls.Add("day2");

        public override void Day3Init() => calls.Add("day3");
    }

    [Theory]
    [InlineData(0, "")]
    [InlineData(1, "day2")]
    [InlineData(2, "day3")] // only the stage-2 preparation, not both
    [InlineData(3, "")]
    [InlineData(-1, "")]
    public void The_day_skip_runs_the_preparation_of_the_starting_stage_only(int stage, string expected)
    {
        using var s = new Small();
        var skip = (Counting)s.Obj("LevelManager").AddComponent(new Counting());
        skip.DaySkipInit(stage);
        Assert.Equal(expected, string.Join(",", skip.calls));
    }

    [Fact]
    public void Chapter_4_adds_its_dirt_once_whichever_later_day_it_starts_on()
    {
        // Each stage gets a new player, so the dirt from the first pass cannot add to the second.
        // Both must end at 0.6, although stage 2 skips one day more.
        foreach (var stage in new[] { 1, 2 })
        {
            using var s = new Small();
            var player = (PlayerMove)s.Obj("Player").AddComponent(new PlayerMove());
            var skip = (Ch4DaySkip)s.Obj("LevelManager").AddComponent(new Ch4DaySkip { player = player });
            s.Host.Frames(1);
            skip.DaySkipInit(stage);
            Assert.Equal(0.6f, player.dirtiness, 5);
        }
    }

    [Fact]
    public void Chapter_5_moves_the_base_and_the_home()
    {
        using var s = new Small();
        var player = (PlayerMove)s.Obj("Player").AddComponent(new PlayerMove());
        var oldBase = s.Obj("OldBase");
        oldBase.Tag = "Base";
        // The base's region is a child found by this name, so both bases need one for the switch
        // to have something to turn off and on.
        var oldRegion = s.Obj(Ch5DaySkip.BaseRegionName, oldBase.Transform);
        var newBase = s.Obj("NewBase");
        var newRegion = s.Obj(Ch5DaySkip.BaseRegionName, newBase.Transform);
        // The new region and the entrance start inactive, the opposite of what is expected, so
        // that the skip itself has to turn them on.
        newRegion.SetActive(false);
        var entrance = s.Obj("Entrance");
        entrance.SetActive(false);
        var skip = (Ch5DaySkip)s.Obj("LevelManager").AddComponent(new Ch5DaySkip
        {
            player = player,
            newHomePos = new Vector2(12f, -3f),
            entrance = entrance,
            oldBase = oldBase,
            newBase = newBase,
        });
        s.Host.Frames(1);
        skip.DaySkipInit(1);
        Assert.Equal(new Vector2(12f, -3f), player.homePos);
        Assert.Equal(new Vector2(12f, -3f), player.Transform.Position2D);
        Assert.True(entrance.ActiveSelf);
        Assert.Equal(SceneObject.Untagged, oldBase.Tag);
        Assert.False(oldRegion.ActiveSelf);
        Assert.Equal("Base", newBase.Tag);
        Assert.True(newRegion.ActiveSelf);
        // A search by tag must give the new base, which depends on the old one having lost its
        // tag.
        Assert.Same(newBase, s.Runtime.Scenes.FindWithTag("Base"));
    }

    /// <summary>
    /// The skip is given only the object that carries this component. The type is private to the
    /// test, so its methods can be reached only by name, and renaming one here would break the
    /// link.
    /// </summary>
    private sealed class FakeCommands : Component
    {
        public readonly List<string> calls = new();

        public void ActivateBase() => calls.Add(nameof(ActivateBase));

        public void ChangeLanternsToLanterns() => calls.Add(nameof(ChangeLanternsToLanterns));

        public void ChangeTreesToTrees() => calls.Add(nameof(ChangeTreesToTrees));
    }

    /// <summary>
    /// Private to the test like the commands above, so the game's code can find it only by its type
    /// name. The name is therefore part of the test.
    /// </summary>
    private sealed class IntroTutorial : Component
    {
    }

    /// <summary>
    /// Found by its type name in the same way, this time by chapter 3's skip.
    /// </summary>
    private sealed class ThrowSaltTutorial : Component
    {
    }

    [Fact]
    public void Chapters_1_2_3_and_8_replay_their_first_days_lasting_effects()
    {
        using var s = new Small();
        var player = (PlayerMove)s.Obj("Player").AddComponent(new PlayerMove());
        var tutorial = player.Object.AddComponent(new IntroTutorial());
        var camera = s.Obj("Main Camera");
        var film = (Level10ImageEffects)camera.AddComponent(new Level10ImageEffects { intensity = 1f });
        var gateObject = s.Obj("Gate");
        var gate = (Gate)gateObject.AddComponent(new Gate { open = true });
        var commands = (FakeCommands)s.Obj("Rig").AddComponent(new FakeCommands());
        var manager = s.Obj("LevelManager");
        var ch1 = (Ch1DaySkip)manager.AddComponent(new Ch1DaySkip
        {
            effects = film,
            gate = gateObject,
            commands = commands.Object,
            newHomePos = new Vector3(3f, 4f, 0f),
            player = player,
        });
        s.Host.Frames(1);
        ch1.DaySkipInit(1);
        Assert.Equal(0f, film.intensity);
        Assert.False(gate.open);
        Assert.Equal(["ActivateBase", "ChangeLanternsToLanterns", "ChangeTreesToTrees"], commands.calls);
        Assert.False(tutorial.Enabled);
        Assert.NotEqual(new Vector2(3f, 4f), player.homePos); // the home moves a tenth of a second later
        // The short limit makes the test fail if the home's delayed move is late, not only if it
        // does not happen.
        s.Host.Until(() => player.homePos == new Vector2(3f, 4f), 12, "the new home");

        var keeper = s.Obj("Innkeeper");
        keeper.Transform.Position = new Vector3(10f, 10f, 0f);
        // With her axes turned, the expected move of (-3, -2) on the screen is -2 along her right
        // and 3 along her up: right gives (0, -2) and up gives (-3, 0). A move that ignored her
        // angle would end somewhere else.
        keeper.Transform.LocalAngle = 90f; // its own axes: right is up the screen, up is to the left
        s.Obj("Head", keeper.Transform);
        s.Obj("Sprites", keeper.Transform);
        // It has to be added third, after the head and the sprites, because the bubble is picked
        // by its place among the children.
        var bubble = s.Obj("Bubble", keeper.Transform);
        var npc = (NPCScript)keeper.AddComponent(new NPCScript { playSequence = true });
        var ch2 = (Ch2DaySkip)s.Obj("LevelManager2").AddComponent(new Ch2DaySkip { innkeeper = npc });
        ch2.DaySkipInit(1);
        Assert.Equal(10f - 3f, keeper.Transform.Position.X, 4);
        Assert.Equal(10f - 2f, keeper.Transform.Position.Y, 4);
        Assert.False(npc.playSequence);
        Assert.False(bubble.ActiveSelf);
        ch2.DaySkipInit(2); // nothing for a later start
        Assert.Equal(10f - 3f, keeper.Transform.Position.X, 4);

        var ch3Object = s.Obj("LevelManager3");
        var salt = ch3Object.AddComponent(new ThrowSaltTutorial());
        ((Ch3DaySkip)ch3Object.AddComponent(new Ch3DaySkip())).DaySkipInit(1);
        Assert.False(salt.Enabled);

        var trigger = s.Obj("Trigger1");
        ((Ch8DaySkip)s.Obj("LevelManager8").AddComponent(new Ch8DaySkip { trigger1 = trigger })).DaySkipInit(1);
        Assert.False(trigger.ActiveSelf);
    }

    [Theory]
    [InlineData(TimeOfDay.Day, 0, true)]
    [InlineData(TimeOfDay.Day, 2, false)] // hidden on the day of stage 2
    [InlineData(TimeOfDay.Night, 2, true)] // and shown again that night
    [InlineData(TimeOfDay.Night, 1, false)]
    public void Objects_show_and_hide_by_stage_and_by_time_of_day(TimeOfDay time, int stage, bool shownByStage)
    {
        using var fixture = new LevelManagerFixture(time, layouts: 3);
        var wagon = new SceneObject(fixture.Runtime, "Wagon");
        var owl = new SceneObject(fixture.Runtime, "Owl");
        var washing = new SceneObject(fixture.Runtime, "Washing");
        var both = new SceneObject(fixture.Runtime, "Both");
        // Both tables are indexed by stage. At stage 2 the day entry hides the wagon and the night
        // entry does not; at stage 1 only the night entry does.
        fixture.ManagerObject.AddComponent(new HideByDay { daysToHide = [false, false, true], nightsToHide = [false, true, false], objectsToHide = [wagon] });
        fixture.ManagerObject.AddComponent(new HideByTime { hideDuringDay = [owl, both], hideAtNight = [washing, both] });
        // Set before Begin, since that is when the two components read the stage and the time.
        fixture.Manager.levelStageIndex = stage;
        fixture.Begin();
        Assert.Equal(shownByStage, wagon.ActiveSelf);
        var night = time == TimeOfDay.Night;
        Assert.Equal(night, owl.ActiveSelf);
        Assert.Equal(!night, washing.ActiveSelf);
        // It is in both lists. By day the first list hides it and the second shows it again; by
        // night the first shows it and the second hides it.
        Assert.Equal(!night, both.ActiveSelf); // the second step decides
    }

    [Fact]
    public void A_short_stage_table_is_reported_and_changes_nothing()
    {
        using var fixture = new LevelManagerFixture(TimeOfDay.Day, layouts: 3);
        var wagon = new SceneObject(fixture.Runtime, "Wagon");
        // The table has one entry, for stage 0, while the level starts at stage 2. The missing
        // entry must end as a logged error that names the table and the stage, with the wagon left
        // visible.
        fixture.ManagerObject.AddComponent(new HideByDay { daysToHide = [true], objectsToHide = [wagon] });
        fixture.Manager.levelStageIndex = 2;
        fixture.Begin();
        Assert.True(wagon.ActiveSelf);
        Assert.Contains(fixture.Runtime.Log.Errors, e => e.Contains("daysToHide has no entry for stage 2"));
    }
}
