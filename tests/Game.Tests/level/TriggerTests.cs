/*
 * Checks what the level's triggers and their helpers do to the player, the camera and the scenery.
 * Area, Marker and FadePlane build the pieces in a WalkScene; for most triggers the player is then
 * sent off with SetWalkTarget and the host runs until the effect shows, while gates, wander nodes
 * and the home setter are called directly. Effects that take time are checked in steps, so the
 * distances, delays and waits in a test belong together and must be changed together.
 */
using System.Numerics;
using Saltlight.Engine.Animation;
using Saltlight.Engine.Physics2D;
using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.UI;
using Saltlight.Game.Core;
using Saltlight.Game.Cutscenes.LevelScripts;
using Saltlight.Game.Level;
using Saltlight.Game.Player;
using Saltlight.Game.Tests.Player;

namespace Saltlight.Game.Tests.Level;

public sealed class TriggerTests
{
    /// <summary>
    /// The box is centred on the given point: a 1 by 3 area at x = 4 has its near edge at x = 3.5.
    /// Being a trigger, it reports the player without blocking the way.
    /// </summary>
    private static SceneObject Area(WalkScene s, string name, Vector2 at, Vector2 size)
    {
        var o = new SceneObject(s.Runtime, name);
        o.Transform.Position2D = at;
        o.AddComponent(new BoxCollider2D { size = size, isTrigger = true });
        return o;
    }

    /// <summary>
    /// A bare position without a collider, used as a destination, a background or an object to be
    /// moved, so the player can't bump into it.
    /// </summary>
    private static SceneObject Marker(WalkScene s, string name, Vector2 at)
    {
        var o = new SceneObject(s.Runtime, name);
        o.Transform.Position2D = at;
        return o;
    }

    private static UIImage FadePlane(WalkScene s)
    {
        var canvas = new SceneObject(s.Runtime, "Canvas");
        canvas.AddComponent<Canvas>();
        var plane = WalkScene.Child(canvas, "FadePlane");
        plane.AddComponent<UIRect>();
        var image = plane.AddComponent<UIImage>();
        // Starts disabled so that its turning on can mark the start of a fade.
        image.Enabled = false;
        return image;
    }

    /// <summary>
    /// Counts its calls. No test hands it to the entrance: it sits on the same object and has to be
    /// found there through IEntranceEvent.
    /// </summary>
    private sealed class EntranceHook : Component, IEntranceEvent
    {
        public int calls;
        public void EntranceEvent() => calls++;
    }

    [Fact]
    public void Walking_into_an_entrance_fades_out_moves_the_character_to_the_other_area_and_fades_back_in()
    {
        using var s = new WalkScene(withLevelManager: true);
        var plane = FadePlane(s);
        s.Level!.fadePlane = plane;
        var entrance = Area(s, "ToWoods", new Vector2(4f, 0f), new Vector2(1f, 3f));
        var woods = Marker(s, "WoodsPoint", new Vector2(60f, 10f));
        // The offset is added to the destination to give the next walk target: 60 + 1.5 = 61.5, so
        // the player steps clear of the arrival point.
        entrance.AddComponent(new Entrance { destinationPoint = woods, cleanBG = Marker(s, "WoodsBG", new Vector2(60f, 10f)), targetOffset = new Vector2(1.5f, 0f) });
        var hook = entrance.AddComponent<EntranceHook>();
        s.Player.SetWalkTarget(new Vector2(6f, 0f));

        s.Host.Until(() => plane.Enabled, 200, "the fade to start at the entrance");
        Assert.Equal(1, hook.calls); // the entrance's hooks, by a delayed call right after
        Assert.False(s.Level.ghostsCanMove);
        Assert.False(s.Player.canSetTarget);
        var enteredAt = s.PlayerPos;
        // The area's near edge is at 3.5, so the player is caught about there, well short of the
        // walk target at 6.
        Assert.InRange(enteredAt.X, 3f, 4f);

        s.Host.Seconds(0.5f);
        // Half a second in, the plane must be only partly dark, which puts the whole fade at about
        // one second.
        Assert.InRange(plane.color.a, 0.3f, 0.7f); // half way to black
        Assert.Equal(enteredAt.X, s.PlayerPos.X, 3); // nobody moves while it goes dark

        // The walk target was at x = 6, so a position past 50 can only come from the teleport.
        s.Host.Until(() => s.PlayerPos.X > 50f, 40, "the move to the woods");
        Assert.Equal(new Vector2(60f, 10f), s.PlayerPos);
        // The camera jumps along with the player and keeps its depth of -10, so the new area is in
        // view when the picture returns.
        Assert.Equal(new Vector3(60f, 10f, -10f), s.CameraObject.Transform.Position);
        Assert.Equal(new Vector2(61.5f, 10f), s.TargetPos);
        Assert.True(s.Player.canMove);
        Assert.True(s.Level.ghostsCanMove);

        s.Host.Seconds(1.1f);
        Assert.False(plane.Enabled);
        Assert.Equal(new Vector2(61.5f, 10f), s.PlayerPos); // walked on by the offset
        // Still one call: arriving and walking on must not set off the entrance again.
        Assert.Equal(1, hook.calls);
    }

    [Fact]
    public void The_shadow_form_of_the_teleport_leaves_the_ghosts_alone_and_sets_the_shadow_axis()
    {
        using var s = new WalkScene(withLevelManager: true);
        var shadow = new SceneObject(s.Runtime, "Shadow").AddComponent<Ghosts.ShadowMovement>();
        var entrance = Area(s, "ToLake", new Vector2(4f, 0f), new Vector2(1f, 3f));
        // Setting shadow is what picks this form of the teleport; no fade plane or background is
        // given.
        entrance.AddComponent(new Entrance { destinationPoint = Marker(s, "LakePoint", new Vector2(-40f, 0f)), shadow = shadow, newLineOfSymmetry = -37f });
        s.Player.SetWalkTarget(new Vector2(6f, 0f));

        // There is no plane to watch here, so the loss of canMove marks the start.
        s.Host.Until(() => !s.Player.canMove, 200, "the teleport to start");
        // The plain entrance switches ghostsCanMove off at this point; this form must leave it on.
        Assert.True(s.Level!.ghostsCanMove);
        s.Host.Until(() => s.PlayerPos.X < -30f, 80, "the move to the lake");
        Assert.Equal(-37f, shadow.lineOfSymmetry);
    }

    /// <summary>
    /// The switch to the dirty background lies at 0.3, with 0.3 itself counted as dirty. An area
    /// without a dirty background keeps the clean one even at dirtiness 1.
    /// </summary>
    [Theory]
    [InlineData(0f, true, "Clean")]
    [InlineData(0.29f, true, "Clean")]
    [InlineData(0.3f, true, "Dirty")]
    [InlineData(1f, false, "Clean")]
    public void A_dirty_player_sees_the_dirty_background_where_the_area_has_one(float dirtiness, bool hasDirty, string expected)
    {
        using var s = new WalkScene();
        // The entrance is not attached to an object: ChooseBG is called on its own, with only the
        // two backgrounds and the player to go by.
        var entrance = new Entrance { cleanBG = Marker(s, "Clean", Vector2.Zero), dirtyBG = hasDirty ? Marker(s, "Dirty", Vector2.Zero) : null };
        s.Player.dirtiness = dirtiness;
        Assert.Equal(expected, entrance.ChooseBG(s.Player)?.Name);
    }

    /// <summary>
    /// Both conditions are needed: level 11 lets a clean player out but not one at 0.5, and level 3
    /// keeps even a clean player in.
    /// </summary>
    [Theory]
    [InlineData(11, 0f, true)]
    [InlineData(11, 0.5f, false)]
    [InlineData(3, 0f, false)]
    public void A_level_exit_lets_only_a_clean_player_out_and_only_when_the_level_allows(int level, float dirtiness, bool leaves)
    {
        using var s = new WalkScene(withLevelManager: true);
        new SceneObject(s.Runtime, "GameManager").AddComponent<GameManager>().currentLevelIndex = level;
        var exit = Area(s, "Exit", new Vector2(3f, 0f), new Vector2(1f, 3f));
        exit.AddComponent(new LevelExit { walkTarget = Marker(s, "Out", new Vector2(8f, 0f)) });
        s.Player.dirtiness = dirtiness;
        s.Player.SetWalkTarget(new Vector2(3f, 0f));
        s.Host.Seconds(1f);
        // Leaving takes control away from the player, so canSetTarget turning false is the sign of
        // an exit under way.
        Assert.Equal(!leaves, s.Player.canSetTarget);
    }

    [Fact]
    public void A_gate_opens_and_closes_once_each_and_its_collider_follows()
    {
        using var s = new WalkScene();
        var controller = new AnimatorController("Gate");
        controller.AddTrigger("OpenGate");
        controller.AddTrigger("CloseGate");
        controller.BaseLayer.AddState("Closed");
        var o = new SceneObject(s.Runtime, "Gate") { Layer = PlayerMove.ObstacleLayer };
        var box = o.AddComponent(new BoxCollider2D { size = Vector2.One });
        var anim = (Animator)o.AddComponent(new Animator { controller = controller });
        // The collider and animator are added before the gate, which takes the collider from its
        // own object without being told.
        var gate = o.AddComponent<Gate>();
        Assert.Same(box, gate.gateCollider);

        gate.OpenGate();
        Assert.True(gate.open);
        Assert.False(box.Enabled);
        Assert.True(anim.GetBool("OpenGate"));
        // Nothing in this controller uses up the trigger, so it stays set until reset by hand.
        // Without the reset, the check after the second call would see the first call's trigger.
        anim.ResetTrigger("OpenGate");
        gate.OpenGate();
        Assert.False(anim.GetBool("OpenGate")); // a second open fires nothing

        gate.CloseGate();
        Assert.False(gate.open);
        Assert.True(box.Enabled);
        Assert.True(anim.GetBool("CloseGate"));
        anim.ResetTrigger("CloseGate");
        gate.CloseGate();
        Assert.False(anim.GetBool("CloseGate"));
    }

    [Fact]
    public void A_layer_trigger_brings_its_sprites_to_the_front_while_the_player_is_inside()
    {
        using var s = new WalkScene();
        var arch = new SceneObject(s.Runtime, "Arch").AddComponent<SpriteRenderer>();
        arch.sortingLayerName = LayerTrigger.BackLayer;
        var area = Area(s, "UnderArch", new Vector2(3f, 0f), new Vector2(2f, 2f));
        area.AddComponent(new LayerTrigger { sprites = [arch] });
        // A second body stands in the middle of the area for the whole test. It must neither bring
        // the arch forward at the start nor hold it there once the player has left.
        var other = new SceneObject(s.Runtime, "Stranger");
        other.AddComponent(new CircleCollider2D { radius = 0.2f });
        other.AddComponent<Rigidbody2D>();
        other.Transform.Position2D = new Vector2(3f, 0f);
        s.Host.Frames(3);
        Assert.Equal("BG", arch.sortingLayerName); // only the player counts

        // The target is inside the area, which reaches from 2 to 4 across and from -1 to 1 up, and
        // half a unit below the stranger. The next target, at x = 8, is outside.
        s.Player.SetWalkTarget(new Vector2(3f, -0.5f));
        s.Host.Seconds(1f);
        Assert.Equal("FG", arch.sortingLayerName);
        s.Player.SetWalkTarget(new Vector2(8f, -0.5f));
        s.Host.Seconds(1.5f);
        Assert.Equal("BG", arch.sortingLayerName);
    }

    [Fact]
    public void An_object_teleport_moves_its_target_when_the_player_walks_in()
    {
        using var s = new WalkScene();
        var raft = Marker(s, "Raft", new Vector2(-5f, 0f));
        var area = Area(s, "Dock", new Vector2(2f, 0f), new Vector2(1f, 3f));
        area.AddComponent(new ObjectTeleport { destinationPoint = Marker(s, "FarShore", new Vector2(20f, 4f)), target = raft });
        // Two frames with the player still away show that setting up the dock does not move the
        // raft by itself.
        s.Host.Frames(2);
        Assert.Equal(new Vector2(-5f, 0f), raft.Transform.Position2D);
        s.Player.SetWalkTarget(new Vector2(2f, 0f));
        s.Host.Seconds(1f);
        Assert.Equal(new Vector2(20f, 4f), raft.Transform.Position2D);
    }

    [Fact]
    public void Setting_a_new_home_position_sends_the_player_there_on_return_home()
    {
        using var s = new WalkScene();
        var setter = new SceneObject(s.Runtime, "HomeSetter").AddComponent(new SetHomePos { newHomePos = [new Vector2(1f, 1f), new Vector2(-7f, 2f)] }) as SetHomePos;
        s.Host.Frames(1);
        // Index 1 is the second entry. Setting it only changes homePos; the player moves when
        // ReturnHome is called, and does so without a frame being run.
        setter!.SetNewHomePos(1);
        s.Player.ReturnHome();
        Assert.Equal(new Vector2(-7f, 2f), s.PlayerPos);
        setter.SetNewHomePos(5); // no such entry: reported, nothing changes
        Assert.Equal(new Vector2(-7f, 2f), s.Player.homePos);
    }

    /// <summary>
    /// NextStage runs once per day, starting with day 1, so the node opens on day stagesToActive +
    /// 1 and stays open. With 2, days 1 and 2 leave it untagged and days 3 and 4 give it the wander
    /// tag.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, 3)]
    public void A_wander_node_opens_to_ghosts_from_its_stage_on(int stagesToActive, int firstOpenDay)
    {
        using var s = new WalkScene();
        var node = new SceneObject(s.Runtime, "Node");
        var w = (WanderNodeActivation)node.AddComponent(new WanderNodeActivation { stagesToActive = stagesToActive });
        for (var day = 1; day <= 4; day++)
        {
            w.NextStage();
            Assert.Equal(day >= firstOpenDay ? WanderNodeActivation.WanderNodeTag : SceneObject.Untagged, node.Tag);
        }
    }

    [Theory]
    [InlineData(-4f, false)]
    [InlineData(4f, true)]
    public void The_running_figure_shows_facing_its_walk_point_then_runs_off_and_is_gone(float walkX, bool facesRight)
    {
        using var s = new WalkScene();
        var controller = new AnimatorController("Figure");
        controller.AddBool("FacingRight");
        controller.AddBool("Idle");
        controller.AddBool("Running");
        controller.BaseLayer.AddState("Idle");
        var group = new SceneObject(s.Runtime, "Figure");
        group.Transform.Position2D = new Vector2(8f, 0f);
        var sprites = WalkScene.Child(group, "Sprites");
        var anim = (Animator)sprites.AddComponent(new Animator { controller = controller });
        sprites.SetActive(false);
        var trigger = WalkScene.Child(group, "Trigger");
        // The group stands at x = 8, which puts the trigger at 4 and its 4-wide box from 2 to 6.
        trigger.Transform.LocalPosition = new Vector3(-4f, 0f, 0f);
        // Adding 4 cancels the trigger's own offset, so the walk point lies walkX from the figure:
        // at 4, to its left, or at 12, to its right. That side decides FacingRight.
        WalkScene.Child(trigger, "WalkPoint").Transform.LocalPosition = new Vector3(walkX + 4f, 3f, 0f);
        WalkScene.Child(trigger, "SpritePoint").Transform.LocalPosition = new Vector3(4f, 0f, 0f);
        trigger.AddComponent(new BoxCollider2D { size = new Vector2(4f, 4f), isTrigger = true });
        var figure = (ParentTrigger)trigger.AddComponent(new ParentTrigger { spriteDistance = 2f, runDelay = 0.2f, runTime = 1f });

        // At 2.5 the player is inside the box but 5.5 from the figure, beyond spriteDistance, so
        // the figure shows and idles without running.
        s.Player.SetWalkTarget(new Vector2(2.5f, 0f));
        s.Host.Until(() => sprites.ActiveSelf, 100, "the figure to show");
        Assert.Equal(new Vector2(8f, 0f), sprites.Transform.Position2D);
        Assert.Equal(facesRight, anim.GetBool("FacingRight"));
        Assert.True(anim.GetBool("Idle"));
        Assert.False(figure.walkTriggered);

        // On the way to 7 the player comes within 2 of the figure at 8, which sets off the run.
        s.Player.SetWalkTarget(new Vector2(7f, 0f));
        s.Host.Until(() => figure.walkTriggered, 100, "the figure to run");
        Assert.False(trigger.GetComponent<BoxCollider2D>()!.Enabled);
        // Half a second is past the 0.2 delay, so the figure is running. With the next 0.8 the
        // total is 1.3, past delay plus run time (1.2), and the whole group is gone.
        s.Host.Seconds(0.5f);
        Assert.False(anim.GetBool("Idle"));
        Assert.True(anim.GetBool("Running"));
        s.Host.Seconds(0.8f);
        Assert.True(group.IsDestroyed);
    }
}
