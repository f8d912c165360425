/*
 * Runs the level manager's timed routines in a headless level: a cutscene sequence, the walk out
 * of a level and a wrap teleport. AddRig and AddFadePlane attach the scene parts a routine needs,
 * and the tests call them before Begin. Each test starts a routine, advances the host and checks
 * the state on the way as well as at the end, since the order of fade, walk and move is what is
 * being held.
 */
using System.Numerics;
using Saltlight.Engine.Animation;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.UI;
using Saltlight.Game.Core;
using Saltlight.Game.Cutscenes;

namespace Saltlight.Game.Tests.Level;

public sealed class SequenceAndExitTests
{
    private static Animator AddRig(LevelManagerFixture f)
    {
        var rig = new SceneObject(f.Runtime, "CutsceneManager");
        var anim = rig.AddComponent<Animator>();
        // The controller declares the sequence parameters but has only an Idle state, so a test
        // can read what was set without a real cutscene playing.
        var c = new AnimatorController("Rig");
        c.AddInt(AnimationCommands.SequenceIndexParameter);
        c.AddTrigger(AnimationCommands.PlaySequenceParameter);
        c.AddFloat(AnimationCommands.SequenceSpeedParameter, 1f);
        c.BaseLayer.defaultState = c.BaseLayer.AddState("Idle");
        anim.controller = c;
        anim.keepStateOnDisable = true;
        // The rig starts switched off, so its turning active is the sign that the sequence has
        // begun.
        rig.SetActive(false);
        f.Manager.cutsceneManager = anim;
        return anim;
    }

    private static UIImage AddFadePlane(LevelManagerFixture f)
    {
        var plane = new SceneObject(f.Runtime, "FadePlane").AddComponent<UIImage>();
        f.Manager.fadePlane = plane;
        return plane;
    }

    [Theory]
    [InlineData(true, 0.5f)]
    [InlineData(false, 0f)]
    public void A_sequence_starts_on_the_rig_after_its_fade(bool fadeIn, float fadeSeconds)
    {
        using var f = new LevelManagerFixture();
        var rig = AddRig(f);
        AddFadePlane(f);
        f.Begin();
        var started = new List<int>();
        f.Manager.SequenceStarted += started.Add;

        f.Manager.PlaySequence(4, fadeIn);
        if (fadeSeconds > 0f)
        {
            // Stops a tenth of a second short, at 0.4 of the 0.5 second fade, when the rig must
            // still be off.
            f.Host.Seconds(fadeSeconds - 0.1f);
            Assert.False(rig.Object.ActiveSelf, "the rig waits for the fade to black");
            Assert.True(f.Manager.fadePlane!.Enabled);
        }
        f.Host.Until(() => rig.Object.ActiveSelf, 60, "the rig to start");
        Assert.Equal(4, rig.GetInteger(AnimationCommands.SequenceIndexParameter));
        Assert.Equal([4], started);
        Assert.False(f.Manager.fadePlane!.Enabled, "the plane is put away once the cutscene is on");
    }

    [Fact]
    public void The_exit_walks_the_player_out_then_loads_the_next_level_once()
    {
        using var f = new LevelManagerFixture();
        AddFadePlane(f);
        var game = new SceneObject(f.Runtime, "GameManager").AddComponent<GameManager>();
        f.Begin();
        var level = game.currentLevelIndex;
        var walkTarget = new SceneObject(f.Runtime, "WalkTarget");
        f.Player.walkTarget = walkTarget;

        f.Manager.StartRoutine(f.Manager.ExitLevel(new Vector2(30f, 2f)));
        // Two frames are enough for the walk to take control and place its target, but not for the
        // exit to finish.
        f.Host.Frames(2);
        Assert.False(f.Player.canSetTarget);
        Assert.Equal(new Vector2(30f, 2f), walkTarget.Transform.Position2D);
        Assert.False(f.Manager.levelFinished, "the walk comes before the fade");

        f.Host.Seconds(2.5f);
        Assert.True(f.Manager.levelFinished);
        // Compared with the index read after Begin: a second load would show up as level + 2.
        Assert.Equal(level + 1, game.currentLevelIndex);
    }

    [Fact]
    public void A_wrap_teleport_walks_off_then_puts_the_player_at_the_far_side()
    {
        using var f = new LevelManagerFixture();
        f.Begin();
        f.Player.walkTarget = new SceneObject(f.Runtime, "WalkTarget");
        // The arguments are the landing place, the point to walk off to, and an offset from the
        // landing for the next walk target: (5, 5) plus (1, 0) gives (6, 5).
        f.Manager.StartRoutine(f.Manager.WrapTeleport(new Vector2(5f, 5f), new Vector2(-30f, 0f), new Vector2(1f, 0f)));
        f.Host.Frames(2);
        Assert.False(f.Player.canSetTarget);
        Assert.Equal(new Vector2(-30f, 0f), f.Player.walkTarget.Transform.Position2D);

        f.Host.Until(() => f.Player.canSetTarget, 120, "the teleport");
        Assert.InRange(Vector2.Distance(new Vector2(5f, 5f), f.Player.Transform.Position2D), 0f, 0.1f);
        Assert.Equal(new Vector2(6f, 5f), f.Player.walkTarget.Transform.Position2D);
    }
}
