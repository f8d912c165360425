/*
 * Covers the trees with special behaviour: blockers that grow and sink, stumps that give a bound
 * tree's branch, the grandfather tree that takes sticks, and the judging tree that turns a dirty
 * player away. Tests build their objects in a LevelManagerFixture, call Begin to start the level,
 * then set state and advance time through the fixture's host. Objects are made before Begin, while
 * values that a test depends on are mostly written after it. The static SendBack calculation is
 * checked without a scene.
 */
using System.Numerics;
using Saltlight.Engine.Animation;
using Saltlight.Engine.Audio;
using Saltlight.Engine.Physics2D;
using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;
using Saltlight.Game.Ghosts.Trees;
using Saltlight.Game.Level;
using Saltlight.Game.Tests.Level;

namespace Saltlight.Game.Tests.Ghosts;

public sealed class SpecialTreeTests
{
    /// <summary>
    /// Builds a blocker whose growth can be read as a number. The clip lasts one second and scales
    /// y evenly from 0 to 1, so at speed 1 the normalized time equals the seconds grown. The two
    /// sounds are separate clip objects, which lets a test tell them apart by reference.
    /// </summary>
    private static TreeBlocker Blocker(LevelManagerFixture f, bool tethered = true, bool resettable = true)
    {
        var c = new AnimatorController();
        c.AddFloat(TreeBlocker.SpeedParameter, 0f); // held until told to grow
        var clip = new AnimationClip("tree_blocker_grow") { length = 1f, loop = false };
        clip.SetCurve("", AnimatedProperty.LocalScaleY, Curve.Linear(0f, 0f, 1f, 1f));
        var state = c.BaseLayer.AddState(TreeBlocker.StateName, clip);
        state.speedParameter = TreeBlocker.SpeedParameter;

        var obj = new SceneObject(f.Runtime, "Blocker");
        obj.AddComponent<BoxCollider2D>();
        obj.AddComponent<AudioSource>();
        obj.AddComponent<Animator>().controller = c;
        var blocker = obj.AddComponent<TreeBlocker>();
        blocker.tethered = tethered;
        blocker.resettable = resettable;
        blocker.treesGrow = new AudioClip("grow", new float[4800], 1, 48000);
        blocker.treesRetreat = new AudioClip("retreat", new float[4800], 1, 48000);
        return blocker;
    }

    /// <summary>
    /// Gives the growth as a share of the one-second clip, 0 being down and 1 fully grown. It needs
    /// the blocker's animator to be set, so the tests read it after Begin.
    /// </summary>
    private static float Time(TreeBlocker b) => b.anim!.GetCurrentStateInfo(0).normalizedTime;

    /// <summary>
    /// The times add up without a jump: 0.5 seconds of rising gives about 0.5, another 0.2 gives
    /// 0.7, and 0.3 of falling leaves 0.4. A restart of the animation at the second Rise would give
    /// 0.2 instead, and a Fall starting from full height would give 0.7. The ranges allow 0.05
    /// either way for frame steps.
    /// </summary>
    [Fact]
    public void A_blocker_grows_and_sinks_from_where_it_stands_and_rising_again_keeps_its_sound()
    {
        using var f = new LevelManagerFixture(TimeOfDay.Night);
        var b = Blocker(f);
        f.Begin();
        b.Rise();
        f.Host.Seconds(0.5f);
        Assert.InRange(Time(b), 0.45f, 0.55f);
        var playing = b.source!.clip;

        b.Rise(); // already rising: the sound goes on, the growth continues from here
        Assert.Same(playing, b.source.clip);
        f.Host.Seconds(0.2f);
        Assert.InRange(Time(b), 0.65f, 0.75f);

        b.Fall();
        Assert.Same(b.treesRetreat, b.source.clip);
        f.Host.Seconds(0.3f);
        Assert.InRange(Time(b), 0.35f, 0.45f);
    }

    [Fact]
    public void A_killed_blocker_never_rises_again_until_a_restart_brings_back_a_resettable_one()
    {
        using var f = new LevelManagerFixture(TimeOfDay.Night);
        var keeps = Blocker(f);
        var stays = Blocker(f, resettable: false);
        f.Begin();
        foreach (var b in new[] { keeps, stays })
        {
            b.Rise();
            f.Host.Seconds(0.5f);
            // Killed half grown, the blocker needs about 0.5 seconds to sink, so the 0.6 below
            // brings it fully down before Rise is tried again. A live one would then stand near
            // 0.3.
            b.Kill();
            Assert.True(b.Dead);
            f.Host.Seconds(0.6f);
            b.Rise();
            f.Host.Seconds(0.3f);
            Assert.True(Time(b) <= 0f, "a dead blocker stays down");
        }

        // Both blockers are dead here, and resettable is the one setting in which they differ, so
        // it alone decides which comes back.
        f.Manager.Lose();
        f.Host.Seconds(1.2f);
        Assert.False(keeps.Dead);
        Assert.True(stays.Dead);
    }

    /// <summary>
    /// No test step calls Rise here: with tethered off, the start of the level is enough to make
    /// the blocker grow. After the kill and the restart, the speed parameter at 1 shows that it is
    /// growing upwards again, since it is held at 0 when at rest in a new controller.
    /// </summary>
    [Fact]
    public void An_untethered_blocker_rises_at_once_and_again_after_a_restart()
    {
        using var f = new LevelManagerFixture(TimeOfDay.Night);
        var b = Blocker(f, tethered: false);
        f.Begin();
        f.Host.Seconds(0.5f);
        Assert.True(Time(b) > 0.3f);
        b.Kill();
        f.Manager.Lose();
        f.Host.Seconds(2f);
        Assert.False(b.Dead);
        Assert.Equal(1f, b.anim!.GetFloat(TreeBlocker.SpeedParameter));
    }

    /// <summary>
    /// The columns are shadow, time, treePicked, held and gives. The first row meets each condition
    /// and each later row breaks exactly one, so a failing row points to the check that went wrong.
    /// </summary>
    public static TheoryData<bool, TimeOfDay, bool, int, bool> StumpCases => new()
    {
        { true, TimeOfDay.Night, false, 0, true },   // the shadow exists, night, the tree unpicked, empty hands
        { false, TimeOfDay.Night, false, 0, false }, // no shadow yet
        { true, TimeOfDay.Day, false, 0, false },    // daytime
        { true, TimeOfDay.Night, true, 0, false },   // the tree already picked
        { true, TimeOfDay.Night, false, 1, false },  // the player holds a branch
    };

    [Theory]
    [MemberData(nameof(StumpCases))]
    public void A_stump_hands_over_its_trees_branch_only_at_night_once_the_shadow_exists(
        bool shadow, TimeOfDay time, bool treePicked, int held, bool gives)
    {
        using var f = new LevelManagerFixture(time);
        var treeObj = new SceneObject(f.Runtime, "BoundTree") { Tag = "Tree" };
        var tree = treeObj.AddComponent<TreeScript>();
        // Keeps the pick from releasing a ghost, which would bring in effects that this test is
        // not about.
        tree.noGhost = true;
        var stump = new SceneObject(f.Runtime, "Stump").AddComponent<Stump>();
        stump.boundTree = tree;
        f.Begin();
        // These values go in after Begin so that start-up cannot replace what the row asks for.
        f.Manager.shadowSpawned = shadow;
        tree.picked = treePicked;
        f.Player.branchesHeld = held;

        stump.PickBranch(stump.Object, f.Player);

        // A gift takes the count from 0 to 1; a refusal leaves it as it was, so the last row still
        // holds its 1.
        Assert.Equal(gives ? 1 : held, f.Player.branchesHeld);
        // The tree ends up picked either because the stump has just taken its branch or because it
        // was picked beforehand.
        Assert.Equal(gives || treePicked, tree.picked);
    }

    /// <summary>
    /// Walks through the phases in order with three sticks. Before readyToPick is set, Lit does
    /// nothing. The first Lit after that swaps readyToPick for readyToLight and already plants a
    /// stick, taking one of the two branches. The second uses the other branch and leaves one stick
    /// to go, which sets lastStick. The third holds the player still and leads to the win message
    /// within 1.6 seconds.
    /// </summary>
    [Fact]
    public void The_first_touch_of_the_revealed_tree_starts_the_final_phase_and_plants_a_stick_the_last_one_wins()
    {
        using var f = new LevelManagerFixture(TimeOfDay.Night);
        var obj = new SceneObject(f.Runtime, "Grandfather") { Tag = "GrandfatherTree" };
        var holder = new SceneObject(f.Runtime, GrandfatherTree.SticksName);
        holder.Transform.SetParent(obj.Transform, false);
        for (var i = 0; i < 3; i++)
        {
            var stick = new SceneObject(f.Runtime, "Stick" + i);
            stick.Transform.SetParent(holder.Transform, false);
            // Gives each stick its own x, so the final check can tell that the third one, at x 2,
            // ended in its own place.
            stick.Transform.LocalPosition = new Vector3(i, 2f, 0f);
            // Hidden at first, so that a stick becoming active proves it was planted.
            stick.SetActive(false);
        }
        var tree = obj.AddComponent<GrandfatherTree>();
        f.Begin();
        tree.ResetSticks();

        f.Player.branchesHeld = 0;
        tree.Lit(f.Player); // not revealed yet: nothing
        Assert.False(tree.readyToLight);

        tree.readyToPick = true;
        f.Player.branchesHeld = 2;
        tree.Lit(f.Player);
        Assert.True(tree.readyToLight);
        Assert.False(tree.readyToPick);
        Assert.Equal(1, tree.sticksPlaced);
        Assert.Equal(1, f.Player.branchesHeld);
        Assert.True(tree.sticks[0].ActiveSelf);

        tree.Lit(f.Player);
        Assert.True(tree.lastStick);
        f.Player.branchesHeld = 1;
        tree.Lit(f.Player);
        Assert.False(f.Player.canMove);
        f.Host.Seconds(1.6f);
        Assert.True(f.Runtime.Log.Contains("You Win!"));
        Assert.Equal(new Vector3(2f, 2f, 0f), tree.sticks[2].Transform.Position);
    }

    /// <summary>
    /// The limit is inclusive: a dirtiness of 0.3 is sent back, while 0.29 passes.
    /// </summary>
    [Theory]
    [InlineData(0.3f, true)]
    [InlineData(0.29f, false)]
    public void A_judging_tree_frowns_at_a_dirty_player_and_sends_it_back_but_lets_a_clean_one_pass(float dirtiness, bool sentBack)
    {
        using var f = new LevelManagerFixture(TimeOfDay.Day);
        var treeObj = new SceneObject(f.Runtime, "JudgingTree");
        treeObj.Transform.Position2D = new Vector2(0f, 0f);
        var body = treeObj.AddComponent<BoxCollider2D>();
        body.isTrigger = true;
        // The trigger reaches one unit from the tree's centre. The first player position, at y 3,
        // is outside it and the second, at y 0.5, is inside.
        body.size = new Vector2(2f, 2f);
        var sprite = new SceneObject(f.Runtime, "Sprite");
        sprite.Transform.SetParent(treeObj.Transform, false);
        var normal = Part(f, sprite, "NormalSprite", enabled: true);
        var bark = Part(f, sprite, "BarkSprite", enabled: false);
        var tree = treeObj.AddComponent<JudgmentalTree>();
        tree.target = Point(f, new Vector2(0f, -6f));
        tree.walkTarget = Point(f, new Vector2(0f, -4f));
        // With x at 0 and y not 0, the send-back uses the target's row and keeps the player's own
        // column.
        tree.targetOffset = new Vector2(0f, -1f);
        f.Begin();

        f.Player.dirtiness = dirtiness;
        f.Player.playerRigidbody!.position = new Vector2(0.5f, 3f);
        f.Host.Frames(2);
        // The bark sprite replaces the normal one while the player is still two units short of the
        // trigger, so the frown does not depend on contact.
        Assert.Equal(sentBack, bark.Enabled);
        Assert.Equal(!sentBack, normal.Enabled);

        f.Player.playerRigidbody.position = new Vector2(0.5f, 0.5f); // into the tree
        f.Host.Seconds(1.5f);
        if (sentBack)
        {
            // Only the offset's y is set: the player keeps its x and goes to the target's row.
            var at = f.Player.Transform.Position2D;
            Assert.True(MathF.Abs(at.X - 0.5f) < 0.01f && at.Y < -5f, $"set down at {at}");
        }
        else
        {
            Assert.True(f.Player.Transform.Position2D.Y > -1f, $"passed at {f.Player.Transform.Position2D}");
        }
    }

    /// <summary>
    /// An offset part acts as a switch and its size is not added: a part that is not 0 takes that
    /// coordinate from the points, and a 0 keeps the player's. With the player at (3, 4) and an
    /// offset of (0, 1), target (10, -10) becomes (3, -10) and walk point (8, -8) becomes (3, -8).
    /// </summary>
    [Fact]
    public void The_send_back_points_follow_the_parts_of_the_offset_that_are_set()
    {
        var player = new Vector2(3f, 4f);
        var target = new Vector2(10f, -10f);
        var walk = new Vector2(8f, -8f);
        Assert.Equal((target, walk), JudgmentalTree.SendBack(player, target, walk, new Vector2(1f, 1f)));
        Assert.Equal((new Vector2(3f, -10f), new Vector2(3f, -8f)), JudgmentalTree.SendBack(player, target, walk, new Vector2(0f, 1f)));
        Assert.Equal((new Vector2(10f, 4f), new Vector2(8f, 4f)), JudgmentalTree.SendBack(player, target, walk, new Vector2(1f, 0f)));
    }

    /// <summary>
    /// The starting state is passed in because the judging test needs the normal sprite on and the
    /// bark off before it can see them swap.
    /// </summary>
    private static SpriteRenderer Part(LevelManagerFixture f, SceneObject parent, string name, bool enabled)
    {
        var o = new SceneObject(f.Runtime, name);
        o.Transform.SetParent(parent.Transform, false);
        var r = o.AddComponent<SpriteRenderer>();
        r.Enabled = enabled;
        return r;
    }

    private static SceneObject Point(LevelManagerFixture f, Vector2 at)
    {
        var o = new SceneObject(f.Runtime, "Point");
        o.Transform.Position2D = at;
        return o;
    }
}
