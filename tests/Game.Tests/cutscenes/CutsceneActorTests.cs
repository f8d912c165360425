/*
 * Checks how a cutscene actor derives its gait and its facing from the way it moves.
 * ActorMotion.Step is called directly with the previous idle and running flags and returns the
 * next pair, so each result has to be fed into the following call. Facing is tested on a rig
 * instead: the actor's transform is shifted between frames, then its facing and the animator's
 * values are read.
 */
using System.Numerics;
using Saltlight.Game.Cutscenes;

namespace Saltlight.Game.Tests.Cutscenes;

public sealed class CutsceneActorTests
{
    // Speeds in units a second held for half a second, from a standing or a walking start.
    [Theory]
    [InlineData(0.04f, true, false, true, false)]
    [InlineData(0.2f, true, false, false, false)]
    [InlineData(4f, true, false, false, true)]
    [InlineData(0.08f, true, false, true, false)]
    [InlineData(0.08f, false, false, false, false)]
    [InlineData(3.2f, false, true, false, true)]
    [InlineData(2.9f, false, true, false, false)]
    [InlineData(0.01f, false, true, true, false)]
    public void The_gait_follows_the_speed(float speed, bool idle, bool running, bool idleAfter, bool runningAfter)
    {
        // Step takes the distance covered in a frame, so 4 units a second goes in as about 0.067.
        // The starting gait matters too: at 0.08 a standing actor stays idle, while a walking one
        // keeps walking.
        const float dt = 1f / 60f;
        for (var i = 0; i < 30; i++)
        {
            (idle, running) = ActorMotion.Step(idle, running, speed * dt, dt, noWalk: false);
        }
        Assert.Equal((idleAfter, runningAfter), (idle, running));
    }

    [Fact]
    public void An_actor_that_never_walks_stops_running_at_once_and_stands_the_frame_after()
    {
        // One unit in a sixtieth of a second is 60 units a second, far above running pace, so only
        // noWalk can explain the stop. The flags pass through (false, false) before idle is set.
        var first = ActorMotion.Step(false, true, 1f, 1f / 60f, noWalk: true);
        Assert.Equal((false, false), first);
        Assert.Equal((true, false), ActorMotion.Step(first.idle, first.running, 1f, 1f / 60f, noWalk: true));
    }

    [Theory]
    [InlineData(false, -1f, false, 1f)]
    [InlineData(false, 1f, true, 1f)]
    [InlineData(true, -1f, true, -1f)]
    [InlineData(true, 1f, true, 1f)]
    public void Moving_sideways_turns_the_actor_unless_it_walks_backwards(bool backwards, float dx, bool facingAfter, float walkSpeed)
    {
        using var rig = new CutsceneRig(CutsceneRig.Clip("empty"));
        var actor = rig.Villager;
        actor.walkBackwards = backwards;
        actor.anim = ActorController(rig);
        rig.Rig.SetActive(true);
        rig.Host.Frame();
        // Starting out facing right gives the leftward cases something to turn. Walking backwards
        // keeps that facing and shows as a WalkSpeed of -1 instead.
        actor.SetDirection(true);
        for (var i = 0; i < 10; i++)
        {
            actor.Transform.LocalPosition += new Vector3(dx * 0.05f, 0f, 0f);
            rig.Host.Frame();
        }
        Assert.Equal(facingAfter, actor.facingRight);
        Assert.Equal(walkSpeed, actor.anim.GetFloat("WalkSpeed"));
        // The Direction parameter is 1 when the actor faces left, hence the negation.
        Assert.Equal(!facingAfter, actor.anim.GetFloat("Direction") == 1f);
    }

    [Fact]
    public void A_set_facing_holds_over_a_still_frame()
    {
        using var rig = new CutsceneRig(CutsceneRig.Clip("empty"));
        rig.Rig.SetActive(true);
        rig.Host.Frame();
        rig.Villager.Transform.LocalPosition += new Vector3(1f, 0f, 0f); // moved right before the turn
        // The turn must also settle the shift made just before it; if the next frame still counted
        // that as a move to the right, the actor would turn back.
        rig.Villager.SetDirection(false);
        rig.Host.Frames(3);
        Assert.False(rig.Villager.facingRight);
    }

    /// <summary>
    /// Declares the parameters by name and a single state for the base layer to rest in, with no
    /// clip. The caller assigns the result to the actor before activating the rig.
    /// </summary>
    private static Saltlight.Engine.Animation.Animator ActorController(CutsceneRig rig)
    {
        var c = new Saltlight.Engine.Animation.AnimatorController("Actor");
        foreach (var f in new[] { "WalkSpeed", "Emotion", "Direction" })
        {
            c.AddFloat(f);
        }
        foreach (var b in new[] { "FacingRight", "Idle", "Running", "Talking" })
        {
            c.AddBool(b);
        }
        c.BaseLayer.defaultState = c.BaseLayer.AddState("Stand");
        var a = rig.Villager.Object.AddComponent<Saltlight.Engine.Animation.Animator>();
        a.controller = c;
        return a;
    }
}
