/*
 * Runs the villagers' behaviours in a level built by LevelManagerFixture: facing the player in a
 * talk, the innkeeper's moves, a wandering hen, stage-dependent looks, turning a jointed figure,
 * and switching off the emotion layer. Figures are assembled from bare scene objects with Part,
 * and where a component needs its parts or fields on waking, its object stays inactive until they
 * are set. Level.Begin starts the level, and tests then step frames so that changes reach the
 * transforms and the animator. Expected numbers are worked out from the positions given in each
 * test.
 */
using System.Numerics;
using Saltlight.Engine.Animation;
using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;
using Saltlight.Game.Dialogue.Npcs;
using Saltlight.Game.Level;
using Saltlight.Game.Tests.Level;

namespace Saltlight.Game.Tests.Dialogue;

public sealed class NpcBehaviourTests
{
    /// <summary>
    /// Places the child relative to its parent: worldPositionStays is false and the local position
    /// is set afterwards, so the offset holds wherever the parent stands.
    /// </summary>
    private static SceneObject Part(SceneObject parent, string name, Vector2 at)
    {
        var o = new SceneObject(parent.Runtime, name);
        o.Transform.SetParent(parent.Transform, worldPositionStays: false);
        o.Transform.LocalPosition = new Vector3(at, 0f);
        return o;
    }

    /// <summary>A villager with a head and pupils at <paramref name="headHeight"/> above its feet.</summary>
    private static NPCAnimation Villager(LevelManagerFixture level, Vector2 at, float headHeight, bool facingRight)
    {
        var villager = new SceneObject(level.Runtime, "Villager") { Tag = "NPC" };
        // Kept inactive while it is built, so the animation component wakes with its head, pupils
        // and facing already set.
        villager.SetActive(false);
        villager.Transform.Position = new Vector3(at, 0f);
        var head = Part(villager, "Head", new Vector2(0f, headHeight));
        var pupils = Part(head, "Pupils", new Vector2(0.1f, 0.2f));
        var anim = new NPCAnimation { head = head, pupils = pupils, facingRight = facingRight };
        villager.AddComponent(anim);
        villager.SetActive(true);
        return anim;
    }

    /// <summary>
    /// The angle is atan(rise / 2): 1.1547 gives 30°, 0.3527 gives 10° and 3.4641 gives 60°. Ten
    /// degrees beyond the head's 20 move the pupils by 0.0075, but forty beyond move them by just
    /// 0.015, where they stop.
    /// </summary>
    [Theory]
    // villager x, facing, the player's head above the villager's (units, 2 apart sideways): the head's tilt, the pupils' lift
    [InlineData(0f, false, 1.1547f, 20f, 0.0075f)] // 30° up: the head stops at 20, the eyes look the other 10
    [InlineData(0f, true, 0.3527f, 10f, 0f)]        // 10° up: the head alone
    [InlineData(0f, false, -3.4641f, -20f, -0.015f)] // 60° down: head and eyes at their limits
    [InlineData(4f, true, 1.1547f, 20f, 0.0075f)]   // to the right of the player, turned to face left
    public void In_a_talk_the_heads_tilt_at_most_20_degrees_and_the_eyes_do_the_rest(float x, bool facing, float rise, float tilt, float lift)
    {
        using var level = new LevelManagerFixture();
        var villager = Villager(level, new Vector2(x, 0f), 1f, facing);
        // The player's head on the midpoint's far side: twice the rise, two units away.
        var playerHead = Part(level.PlayerObject, "Head", new Vector2(0f, 1f));
        var playerPupils = Part(playerHead, "Pupils", Vector2.Zero);
        // The villager at 4 gets the player on its left, the one at 0 on its right, so both
        // directions of turning are covered.
        var side = x > 2f ? -4f : 4f;
        // Both heads sit 1 above their feet, so the line between them runs 4 across and 2 * rise
        // up, and its midpoint lies 2 across and rise up from the villager's head.
        level.PlayerObject.Transform.Position = new Vector3(x + side, 2f * rise, 0f);
        level.Begin();

        villager.FacePlayer(level.PlayerObject.Transform.Position2D, playerHead, playerPupils);
        // Every row but the second starts out facing away from the player and has to turn.
        Assert.Equal(side > 0, villager.facingRight);
        // Repeated over frames because the tilt must hold its value, not add up from one frame to
        // the next.
        for (var frame = 0; frame < 3; frame++)
        {
            level.Host.Frame();
            Assert.Equal(tilt, villager.head!.Transform.LocalAngle, 2);
            Assert.Equal(0.2f + lift, villager.pupils!.Transform.LocalPosition.Y, 4);
            Assert.InRange(MathF.Abs(villager.pupils.Transform.LocalPosition.Y - 0.2f), 0f, NPCAnimation.MaxPupilShift + 1e-5f);
            // Both heads look at the point midway between them, so the player's tilt mirrors the
            // villager's.
            Assert.Equal(-tilt, playerHead.Transform.LocalAngle, 2);
        }

        // Ends the pose for both figures: the villager gets back the facing it had before the
        // talk, and the player's head is levelled as well.
        villager.OrigPos();
        level.Host.Frame();
        Assert.Equal(facing, villager.facingRight);
        Assert.Equal(0f, villager.head!.Transform.LocalAngle);
        Assert.Equal(0f, playerHead.Transform.LocalAngle);
        Assert.Equal(0.2f, villager.pupils!.Transform.LocalPosition.Y, 5);
    }

    [Fact]
    public void A_villager_that_does_not_turn_stays_as_it_is()
    {
        using var level = new LevelManagerFixture();
        var villager = Villager(level, Vector2.Zero, 1f, facingRight: false);
        villager.turnToPlayer = false;
        level.Begin();
        // With turnToPlayer off the call must do nothing, so null for the player's head and pupils
        // is accepted here.
        villager.FacePlayer(new Vector2(5f, 3f), null, null);
        level.Host.Frames(2);
        Assert.False(villager.facingRight);
        Assert.Equal(0f, villager.head!.Transform.LocalAngle);
    }

    // stage, night, lanterns lit, a ghost about: where the innkeeper ends up (from (111, -8.6)), her line set, her fright shown
    [Theory]
    [InlineData(0, true, 0, false, 12f, -8.6f, 5, true)]
    [InlineData(0, true, 1, false, 108f, -5.6f, 1, false)]
    [InlineData(0, true, 1, true, 111f, -8.6f, 2, true)]
    [InlineData(0, true, 2, false, 111f, -8.6f, 0, true)]
    [InlineData(0, true, 3, false, 111f, -8.6f, 5, true)]
    [InlineData(0, false, 0, false, 211f, -8.6f, 5, true)]
    [InlineData(1, true, 0, false, 211f, -8.6f, 5, true)]
    [InlineData(2, true, 0, false, 111f, -8.6f, 5, true)]
    public void The_innkeeper_follows_the_first_night_of_the_lane(int stage, bool night, int lit, bool ghost, float x, float y, int npcID, bool fright)
    {
        using var level = new LevelManagerFixture(night ? TimeOfDay.Night : TimeOfDay.Day, layouts: 3);
        var innkeeper = new SceneObject(level.Runtime, "Innkeeper") { Tag = "NPC" };
        innkeeper.Transform.Position = new Vector3(111f, -8.6f, 0f);
        var script = innkeeper.AddComponent<NPCScript>();
        // The rows that set a line use 0, 1 or 2, so a 5 at the end shows that the line was left
        // alone.
        script.npcID = 5;
        script.playSequence = true;
        Part(innkeeper, "Sprites", Vector2.Zero);
        Part(innkeeper, "Shadow", Vector2.Zero);
        // The commands are handed the innkeeper but not these marks, so keep the child names and
        // their order when changing this setup.
        var frightMarks = Part(innkeeper, "Fright", Vector2.Zero);
        var commands = new SceneObject(level.Runtime, "Commands").AddComponent<NPCCommands>();
        commands.innkeeper = innkeeper;
        level.Begin();
        level.Manager.levelStageIndex = stage;
        level.Manager.lanternsLit = lit;
        if (ghost)
        {
            // A bare object is enough here, as the ghost matters by being in the active list.
            level.Manager.activeGhosts.Add(new SceneObject(level.Runtime, "Ghost"));
        }

        commands.MoveInnkeeper();

        Assert.Equal(x, innkeeper.Transform.Position2D.X, 3);
        Assert.Equal(y, innkeeper.Transform.Position2D.Y, 3);
        Assert.Equal(npcID, script.npcID);
        Assert.Equal(fright, frightMarks.ActiveSelf);
        // The sequence flag starts true and is cleared in one case alone: the first night with no
        // lantern lit.
        Assert.Equal(!(stage == 0 && night && lit == 0), script.playSequence);
    }

    [Fact]
    public void A_hen_stays_in_its_run_and_rests_between_a_tenth_and_three_seconds()
    {
        using var level = new LevelManagerFixture();
        var hen = new SceneObject(level.Runtime, "Hen");
        hen.Transform.Position = new Vector3(1f, 1f, 0f);
        var chicken = new Chicken { cageMin = new Vector2(0f, 0f), cageMax = new Vector2(2f, 1.5f) };
        hen.AddComponent(chicken);
        level.Begin();
        var rests = new List<float>();
        var restStart = -1f;
        // 60 frames a second for 120 seconds, long enough for ten rests even if they run close to
        // three seconds.
        for (var frame = 0; frame < 60 * 120; frame++)
        {
            // The walk clip's event, as the clip fires it a few times a second.
            if (chicken.walking && frame % 15 == 0)
            {
                // No walk clip plays in this test, so the event is raised by hand every 15 frames,
                // four times a second.
                chicken.Waddle();
            }
            level.Host.Frame();
            var p = hen.Transform.Position2D;
            Assert.InRange(p.X, 0f, 2f);
            Assert.InRange(p.Y, 0f, 1.5f);
            // A restStart below zero means no rest is being timed. The clock is read on the first
            // frame the hen is seen resting, and a rest still running when the loop ends is not
            // counted.
            if (!chicken.walking && restStart < 0f)
            {
                restStart = level.Runtime.Time.time;
            }
            else if (chicken.walking && restStart >= 0f)
            {
                rests.Add(level.Runtime.Time.time - restStart);
                restStart = -1f;
            }
        }
        // Without this count the range check below would also pass on an empty list, for a hen
        // that never rests.
        Assert.True(rests.Count >= 10, $"only {rests.Count} rests in two minutes");
        // Starts and ends are seen only at frame ends, so a measured rest can be off by a frame,
        // 1/60 s or about 0.017; the 0.02 allows for that.
        Assert.All(rests, r => Assert.InRange(r, 0.1f - 0.02f, 3f + 0.02f));
    }

    [Fact]
    public void The_stage_sets_a_villagers_facing_and_emotion_and_an_empty_list_leaves_it()
    {
        using var level = new LevelManagerFixture(layouts: 3);
        level.Begin();
        // Set before the villager is activated. The assertions follow activation with no frame
        // between, so the stage has to be read while the components wake.
        level.Manager.levelStageIndex = 1;
        var villager = new SceneObject(level.Runtime, "Maud");
        villager.SetActive(false);
        var anim = villager.AddComponent<NPCAnimation>();
        anim.turnToPlayer = false;
        // Stage 1 picks the second entry of each list: facing false and emotion 2. No turn list is
        // given, so the false set on turnToPlayer above must survive.
        villager.AddComponent(new NPCEmotionChange { facingRight = [true, false, true], emotion = [0, 2, 1] });
        villager.SetActive(true);
        Assert.False(anim.facingRight);
        Assert.Equal(2, anim.emotion);
        Assert.False(anim.turnToPlayer);
    }

    [Fact]
    public void A_part_by_part_figure_turned_twice_is_as_it_was()
    {
        using var level = new LevelManagerFixture();
        var villager = new SceneObject(level.Runtime, "Hester");
        villager.SetActive(false);
        var root = Part(Part(villager, "Sprites", Vector2.Zero), "Root", Vector2.Zero);
        var torso = Part(Part(root, "Torso", Vector2.Zero), "TorsoSprite", Vector2.Zero);
        torso.AddComponent<SpriteRenderer>();
        var texture = new Texture("limbs", 4, 4);
        var sprites = new[] { "r", "l", "rl", "ll" }.Select(n => new Sprite(n, texture, new Engine.Rect(0, 0, 4, 4))).ToArray();
        // Builds a limb as a joint with a drawer below it: the joint carries the position, the
        // drawer the angle and the sprite. The renderer is returned so the test can follow what is
        // swapped.
        SpriteRenderer Limb(SceneObject under, string name, Vector2 at, float angle, Sprite sprite)
        {
            var joint = Part(under, name, at);
            var drawer = Part(joint, name + "Sprite", Vector2.Zero);
            drawer.Transform.LocalAngle = angle;
            var r = drawer.AddComponent<SpriteRenderer>();
            r.sprite = sprite;
            return r;
        }
        // The shoulders differ in distance, height and angle, so trading sides cannot be mistaken
        // for simply mirroring each one in place.
        var rArm = Limb(torso, "RShoulder", new Vector2(0.1f, 0.5f), 10f, sprites[0]);
        var lArm = Limb(torso, "LShoulder", new Vector2(-0.12f, 0.45f), 0f, sprites[1]);
        var rLeg = Limb(root, "RLeg", new Vector2(0.05f, 0f), 0f, sprites[2]);
        var lLeg = Limb(root, "LLeg", new Vector2(-0.05f, 0f), 0f, sprites[3]);
        // The test sets only the facing. The component fills in rShoulder and lShoulder itself, so
        // the hierarchy and names above must be kept.
        var anim = new NPCGenericAnimation { facingRight = false };
        villager.AddComponent(anim);
        villager.SetActive(true);
        level.Begin();

        // Facing left: the arms traded sprites and angles, the shoulders their sides.
        Assert.Same(sprites[1], rArm.sprite);
        Assert.Same(sprites[0], lArm.sprite);
        Assert.True(rArm.flipX);
        // The right shoulder takes the left one's place with x mirrored: (-0.12, 0.45) becomes
        // (0.12, 0.45), and the left one gets -0.1 from 0.1.
        Assert.Equal(0.12f, anim.rShoulder!.LocalPosition.X, 4);
        Assert.Equal(-0.1f, anim.lShoulder!.LocalPosition.X, 4);
        Assert.Equal(0.45f, anim.rShoulder.LocalPosition.Y, 4);
        // The right arm's 10° passes to the left arm with its sign turned, as a mirrored angle
        // runs the other way.
        Assert.Equal(-10f, lArm.Transform.LocalAngle, 3);
        Assert.Same(sprites[3], rLeg.sprite);

        // The new facing is applied during the next frame. Turning back must restore the exact
        // starting values, since any remainder would add up over repeated turns.
        anim.facingRight = true;
        level.Host.Frame();
        Assert.Same(sprites[0], rArm.sprite);
        Assert.Same(sprites[2], rLeg.sprite);
        Assert.False(rArm.flipX);
        Assert.Equal(0.1f, anim.rShoulder.LocalPosition.X, 4);
        Assert.Equal(0.5f, anim.rShoulder.LocalPosition.Y, 4);
        Assert.Equal(10f, rArm.Transform.LocalAngle, 3);
        Assert.Equal(0f, lArm.Transform.LocalAngle, 3);
    }

    [Fact]
    public void A_state_with_its_own_face_turns_the_emotion_layer_off_while_it_plays()
    {
        using var level = new LevelManagerFixture();
        var controller = new AnimatorController();
        controller.AddBool("Laugh");
        // Layers are added until index EmotionLayer exists, the base layer being 0. They start at
        // full weight, which gives the test a 1 to see drop and return.
        for (var i = 1; i <= TurnOffEmotion.EmotionLayer; i++)
        {
            controller.AddLayer("Layer" + i, 1f).AddState("Empty", null);
        }
        var idle = controller.BaseLayer.AddState("Idle", new AnimationClip("idle") { length = 1f, loop = true });
        var laugh = controller.BaseLayer.AddState("Laugh", new AnimationClip("laugh") { length = 0.5f });
        laugh.AddBehaviour(new TurnOffEmotion());
        controller.BaseLayer.defaultState = idle;
        idle.AddTransition(laugh).AddCondition(AnimatorConditionMode.If, "Laugh");
        var back = laugh.AddTransition(idle);
        back.hasExitTime = true;
        // Exit time is a fraction of the clip, so 1 leaves Laugh when its half second has played
        // through.
        back.exitTime = 1f;
        var o = new SceneObject(level.Runtime, "Villager");
        var animator = o.AddComponent<Animator>();
        animator.controller = controller;
        level.Begin();
        Assert.Equal(1f, animator.GetLayerWeight(TurnOffEmotion.EmotionLayer));
        animator.SetBool("Laugh", true);
        level.Host.Frames(3);
        // Cleared while Laugh still plays, or Idle would go straight back into it. The clip runs
        // on to its end, so the weight is still 0 on the next line.
        animator.SetBool("Laugh", false);
        Assert.Equal(0f, animator.GetLayerWeight(TurnOffEmotion.EmotionLayer));
        // Waits for the blend to finish as well as for Idle to be current, so the weight is read
        // once Laugh has been left completely. The limit of 120 frames leaves ample room for the
        // half-second clip.
        level.Host.Until(() => animator.GetCurrentStateInfo(0).IsName("Idle") && !animator.IsInTransition(0), 120);
        Assert.Equal(1f, animator.GetLayerWeight(TurnOffEmotion.EmotionLayer));
    }
}
