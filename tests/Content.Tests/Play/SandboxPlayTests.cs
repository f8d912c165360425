/*
 * Drives the game's scenes from code: a test opens one through the nested Sandbox, sets a mechanic
 * going by placing the character, by a tap or by calling the object's own method, and then runs
 * frames until the effect can be checked. Game time passes only through the host, so the length of
 * a wait is part of what is tested. Steps inside a test build on each other (a branch given early
 * is spent later), so their order matters. Expected talk is read from the content's dialogue file,
 * and disposing the Sandbox fails the test if the game logged an error.
 */
using System.Numerics;
using Saltlight.Engine;
using Saltlight.Engine.Hosting;
using Saltlight.Engine.Input;
using Saltlight.Engine.Scenes;
using Saltlight.Game.Dialogue;
using Saltlight.Game.Ghosts;
using Saltlight.Game.Ghosts.Tentacles;
using Saltlight.Game.Ghosts.Trees;
using Saltlight.Game.Lanterns;
using Saltlight.Game.Level;
using Saltlight.Game.Player;

namespace Saltlight.Content.Tests.Play;

/// <summary>
/// The sandboxes of the later chapters' mechanics, played headless through their telling moment:
/// the character is put where a player would walk it and does what a player's tap makes it do.
/// </summary>
public sealed class SandboxPlayTests
{
    /// <summary>
    /// One loaded scene with its runtime, host, character and level. Tests hold it in a using
    /// declaration, so the error check in Dispose runs at the end of each of them.
    /// </summary>
    private sealed class Sandbox : IDisposable
    {
        public Sandbox(string scene)
        {
            Runtime = ContentRuntime.New(out _);
            Host = new HeadlessHost(Runtime);
            Runtime.MakeCurrent();
            Assert.True(Runtime.Scenes.LoadNow(scene), string.Join("\n", Runtime.Log.Errors));
            // The character and the level manager are looked up only after these frames. Both are
            // kept for the whole test, so a test has to stay in the scene it opened.
            Host.Frames(5);
            Player = Runtime.Scenes.FindWithTag(PlayerMove.PlayerTag)!.GetComponent<PlayerMove>()!;
            Level = LevelManager.manager!;
        }

        public Runtime Runtime { get; }
        public HeadlessHost Host { get; }
        public PlayerMove Player { get; }
        public LevelManager Level { get; }

        /// <summary>
        /// A missing object and a missing component end in the same exception, which names the type
        /// and the path, so a renamed scene object shows up here and not as a null later on.
        /// Inactive children are searched too.
        /// </summary>
        public T Find<T>(string path) where T : Component =>
            Runtime.Scenes.FindByPath(path)?.GetComponentInChildren<T>(includeInactive: true) ?? throw new InvalidOperationException($"no {typeof(T).Name} at {path}");

        /// <summary>
        /// Puts the character down without walking, then runs frames so that whatever reacts to its
        /// place has done so before the caller checks. Pass fewer frames when the reaction itself
        /// moves the character.
        /// </summary>
        public void StandAt(Vector2 at, int frames = 5)
        {
            Player.Teleport(at, Vector2.Zero);
            Host.Frames(frames);
        }

        /// <summary>Walks three circles inside a lantern's circle, as a player does to salt it.</summary>
        public void Circle(Vector2 centre, float radius)
        {
            // Steps of 6 degrees, one frame each: 0 to 1116 makes 187 frames, three full rounds
            // and 36 degrees more, so the end overlaps the start.
            for (var a = 0; a <= 3 * 360 + 40; a += 6)
            {
                var r = a * MathF.PI / 180f;
                // The body is set on the circle each frame instead of being steered, so the path
                // is exact whatever the walking speed. It begins at the circle's east point, and a
                // character standing elsewhere jumps there.
                Player.playerRigidbody!.position = centre + radius * new Vector2(MathF.Cos(r), MathF.Sin(r));
                Host.Frame();
            }
        }

        /// <summary>Taps the middle of a usable object's tap region on the screen, as a player does.</summary>
        public void TapOn(string path)
        {
            var region = Runtime.Scenes.FindByPath(path)!.GetComponentInChildren<SelectableRegion>(includeInactive: true)!;
            // The collider's middle is turned into a screen point with the camera as it stands
            // now, so the tap lands on the object only while the camera shows it.
            var centre = region.Object.GetComponent<Saltlight.Engine.Physics2D.Collider2D>()!.Bounds.center;
            var screen = Saltlight.Engine.Rendering.Camera.Main(Runtime)!.WorldToScreen(new Vector3(centre, 0f));
            input.Tap(new Vector2(screen.X, screen.Y), 3);
            Host.Frames(5);
        }

        /// <summary>
        /// Waits for the next talk (one or several boxes in a row) and reads it to its end as a player
        /// does, tapping once for each line shown whole; returns the lines in the order shown.
        /// </summary>
        public List<string> ReadTalk(int maxFrames = 60 * 60)
        {
            var box = Level.dialogueBox!;
            Host.Until(() => box.IsTalking, 60 * 20, "a talk begins");
            var told = new List<string>();
            var waiting = false;
            var quiet = 0;
            Host.Until(() =>
            {
                // Acts only when the box begins to wait, not on each check while it waits;
                // otherwise a line would be recorded and tapped several times.
                if (box.WaitingForTap && !waiting)
                {
                    // Read before the tap is sent, while the index still points at the line on
                    // show.
                    told.Add(box.dialogue[box.dialogueIndex]);
                    input.Tap(new Vector2(Runtime.Screen.width * 0.5f, Runtime.Screen.height * 0.12f), 2);
                }
                waiting = box.WaitingForTap;
                // Counts checks in a row without a talk. The talk is over at the fourth, so a gap
                // of up to three between two boxes still counts as one talk, and a box that opens
                // in time sets the count back to 0.
                quiet = box.IsTalking ? 0 : quiet + 1;
                return quiet > 3;
            }, maxFrames, "the talk ends");
            return told;
        }

        /// <summary>Villager <paramref name="npcID"/>'s lines of the sandboxes' dialogue entry, as the box shows them.</summary>
        public List<string> LinesOf(int npcID)
        {
            // Looks the entry up for the stage the level is in at the time of the call. An entry
            // that does not exist throws at Value. Only the cleaned text is kept; the two fresh
            // arguments are dropped.
            var found = Lines.NpcLines(Level.dialogueBox!.linesOfLevel, npcID, Level.levelStageIndex)!.Value;
            return found.lines.Select((l, i) => DialogueMarkup.Clean(l, i, new(), new())).ToList();
        }

        /// <summary>
        /// Like LinesOf, but for a numbered sequence, which is looked up without the stage.
        /// </summary>
        public List<string> SequenceOf(int sequenceID)
        {
            var found = Lines.SequenceLines(Level.dialogueBox!.linesOfLevel, sequenceID)!.Value;
            return found.lines.Select((l, i) => DialogueMarkup.Clean(l, i, new(), new())).ToList();
        }

        /// <summary>
        /// Loaded from the content on first use and then kept. Because expectations come from this
        /// file, rewording a talk does not break the tests.
        /// </summary>
        private NPCContainer Lines => lines ??= NPCContainer.Load(Runtime.Folders.AssetPath(NPCContainer.FileName))!;
        private NPCContainer? lines;
        private ScriptedInput? scripted;
        /// <summary>
        /// Made on the first tap, so a test that never taps has no scripted input.
        /// </summary>
        private ScriptedInput input => scripted ??= new ScriptedInput(Host);

        public void Dispose()
        {
            // The scripted input was made on the host, so it goes first; it is null when nothing
            // was tapped.
            scripted?.Dispose();
            Assert.True(!Runtime.Log.Errors.Any(), string.Join("\n", Runtime.Log.Errors));
            Host.Dispose();
        }
    }

    /// <summary>
    /// One long play in which each part needs the one before: the lure must be out before its
    /// lantern can be salted, and the double must have risen before the shadow lantern works.
    /// </summary>
    [Fact]
    public void Lanterns_the_lure_alerts_the_dream_ghost_the_lantern_salts_once_it_is_out_the_pool_raises_the_double_and_the_shadow_lantern_lights_its_bound_one()
    {
        using var s = new Sandbox("SandboxLanterns");
        var evil = s.Find<LanternEvil>("Lanterns/EvilLantern");
        var ghost = s.Runtime.Scenes.FindByPath("DreamGhost")!.GetComponent<GhostDream>()!;
        s.Host.Until(() => ghost.awake, 600, "the dream ghost wakes");
        // The state before the lure, without which the alert below would prove nothing.
        Assert.False(ghost.alerted);

        var at = evil.Transform.Position2D;
        s.StandAt(at + new Vector2(1f, -1f));
        Assert.True(evil.inEvilLight);
        Assert.True(ghost.alerted, "the lure alerts its ghost");

        // Takes back the alert just caused, so that the ghost does not hunt the character during
        // the lantern work.
        ghost.Reset();
        s.Level.ghostsCanMove = false; // it stays at its post while the lanterns are worked
        // The dream tree's branch puts the lure out and carries the character through the dark with a talk.
        s.StandAt(at + new Vector2(-3f, -1.5f));
        s.TapOn("LevelLayout/Stage0/DreamTree");
        // The talk has to be read to its end here, as the wait for the waking place comes after
        // it.
        Assert.Equal(s.SequenceOf(0), s.ReadTalk());
        Assert.False(evil.evilLit);
        Assert.False(evil.inEvilLight);
        Assert.Equal(1, s.Player.branchesHeld);
        var wake = s.Runtime.Scenes.FindByPath("Area/DreamWake")!.Transform.Position2D;
        s.Host.Until(() => Vector2.Distance(s.Player.Transform.Position2D, wake) < 1f, 60 * 6, "the character wakes beside the lantern");
        s.Host.Seconds(1.5f);
        Assert.True(s.Player.canMove && s.Player.canSetTarget, "the character walks on after waking");
        // Set again after the talk and the teleport, so the ghosts are held whatever those did to
        // the flag.
        s.Level.ghostsCanMove = false;
        evil.Lit(s.Player);
        Assert.True(evil.GotBranch);
        // This is the point where Circle starts, so the rounds begin without a jump.
        s.StandAt(at + new Vector2(1.2f, 0f));
        s.Circle(at, 1.2f);
        Assert.True(evil.ready, "salted once the lure is out");

        // The shadow lantern works once the double has risen: wash at the shadow pool.
        var pool = s.Runtime.Scenes.FindByPath("ShadowPool")!.GetComponent<Saltlight.Game.Player.ReflectionPool>()!;
        s.StandAt(pool.Transform.Position2D + new Vector2(0f, 1.2f));
        pool.UsePool(s.Player);
        s.Host.Until(() => s.Level.shadowSpawned, 60 * 20, "the double rises");
        var doubleObj = s.Runtime.Scenes.FindByPath("Shadow")!;
        Assert.True(doubleObj.ActiveSelf);
        // Lets the double take up its place before it is measured.
        s.Host.Frames(2);
        // The expected place comes from the game's own Mirror, so this checks that the double is
        // put there, not the formula.
        var mirror = ShadowMovement.Mirror(s.Player.Transform.Position2D, pool.Transform.Position.X);
        Assert.True(Vector2.Distance(mirror, doubleObj.Transform.Position2D) < 0.01f, $"double at {doubleObj.Transform.Position2D}, mirror {mirror}");

        var shadow = s.Find<ShadowLantern>("Lanterns/ShadowLantern");
        var bound = s.Find<Lantern>("Lanterns/BoundLantern");
        // Salt and branch are handed out directly, so this part does not hang on what the first
        // lantern used up.
        s.Level.salt = 3;
        s.Player.branchesHeld = 1;
        s.StandAt(shadow.Transform.Position2D + new Vector2(0.5f, -0.8f));
        // The work is done at the shadow lantern but shows on the bound one: the first Lit places
        // the branch, the rounds make it ready and the second Lit lights it.
        shadow.Lit(s.Player);
        Assert.True(bound.GotBranch);
        s.Circle(shadow.Transform.Position2D, 1.2f);
        Assert.True(bound.ready);
        shadow.Lit(s.Player);
        s.Host.Seconds(1f);
        Assert.True(bound.lit);
        Assert.False(shadow.lit);
        // One, because the evil lantern was only salted and the shadow lantern itself stays unlit.
        Assert.Equal(1, s.Level.lanternsLit);
    }

    [Fact]
    public void Lanterns_a_catch_after_the_dream_trees_teleport_restarts_with_the_lure_out_and_the_branch_in_hand()
    {
        using var s = new Sandbox("SandboxLanterns");
        var evil = s.Find<LanternEvil>("Lanterns/EvilLantern");
        var tree = s.Find<TreeScript>("LevelLayout/Stage0/DreamTree");
        // No ghost may cause a catch of its own before the one made below.
        s.Level.ghostsCanMove = false;
        s.StandAt(evil.Transform.Position2D + new Vector2(-3f, -1.5f));
        s.TapOn("LevelLayout/Stage0/DreamTree");
        s.ReadTalk();
        var wake = s.Runtime.Scenes.FindByPath("Area/DreamWake")!.Transform.Position2D;
        s.Host.Until(() => Vector2.Distance(s.Player.Transform.Position2D, wake) < 1f, 60 * 6, "the character wakes beside the lantern");
        // Waits until the character has control again; otherwise the loss of control checked after
        // Lose could be left over from the teleport.
        s.Host.Seconds(1.5f);

        s.Level.Lose();
        s.Host.Frame();
        // Shows that the restart has begun. Without it the next wait could be over at once, before
        // anything had happened.
        Assert.False(s.Player.canMove);
        s.Host.Until(() => s.Player.canMove, 60 * 3, "the restart ends");
        Assert.True(Vector2.Distance(s.Player.Transform.Position2D, wake) < 1f, $"restarted at {s.Player.Transform.Position2D}, not where the character woke");
        Assert.False(evil.evilLit, "the lure stays out");
        Assert.True(tree.picked, "the dream tree keeps its branch given");
        Assert.Equal(1, s.Player.branchesHeld);
    }

    [Fact]
    public void TalkingTree_sends_a_full_hand_away_gives_its_branch_to_an_empty_one_and_then_only_says_goodbye()
    {
        using var s = new Sandbox("SandboxTalkingTree");
        var tree = s.Find<NPCTree>("TalkingTree");
        Assert.Equal(1, s.Player.branchesHeld);

        s.TapOn("TalkingTree");
        // Two entries follow each other, and ReadTalk returns them as one list. The branch already
        // in hand chooses the second of them.
        Assert.Equal([.. s.LinesOf(tree.npcIDBeforePick), .. s.LinesOf(tree.npcIDHoldStick)], s.ReadTalk());
        Assert.False(tree.picked);
        Assert.Equal(1, s.Player.branchesHeld);
        Assert.True((s.Player.canMove && s.Player.canSetTarget), "the character walks on after being sent away");

        // Light the lantern with the branch in hand, as the tree said.
        var lantern = s.Find<Lantern>("Lanterns/NorthLantern");
        s.StandAt(lantern.Transform.Position2D + new Vector2(0.5f, -0.8f));
        lantern.Lit(s.Player);
        Assert.True(lantern.GotBranch);
        s.Circle(lantern.Transform.Position2D, 1.2f);
        lantern.Lit(s.Player);
        s.Host.Seconds(1f);
        Assert.True(lantern.lit);
        Assert.Equal(0, s.Player.branchesHeld);

        // The lantern took the branch, so the same tap now leads to the entry for an empty hand.
        s.TapOn("TalkingTree");
        Assert.Equal([.. s.LinesOf(tree.npcIDBeforePick), .. s.LinesOf(tree.npcIDTakeStick)], s.ReadTalk());
        Assert.True(tree.picked);
        Assert.Equal(1, s.Player.branchesHeld);
        Assert.True((s.Player.canMove && s.Player.canSetTarget), "the character walks on with the gift");

        // Once picked, the tree has a single entry left and the count stays at 1: no second gift.
        s.TapOn("TalkingTree");
        Assert.Equal(s.LinesOf(tree.npcIDAfterPick), s.ReadTalk());
        Assert.Equal(1, s.Player.branchesHeld);
        Assert.True((s.Player.canMove && s.Player.canSetTarget));
        Assert.True(TouchManager.touchManager!.canTouch, "taps work again after the last talk");
    }

    [Fact]
    public void Lanterns_the_home_lanterns_blockers_rise_while_the_player_is_near_and_sink_when_it_leaves()
    {
        using var s = new Sandbox("SandboxLanterns");
        var home = s.Find<LanternEvilHome>("Lanterns/HomeLantern");
        var west = s.Runtime.Scenes.FindByPath("Blockers/BlockerWest")!.GetComponent<TreeBlocker>()!;
        // The lantern's list is set here, so the test itself decides which two blockers it moves.
        home.blockers = [west, s.Runtime.Scenes.FindByPath("Blockers/BlockerEast")!.GetComponent<TreeBlocker>()!];
        var sprite = west.Transform.Find("Sprite")!;
        // Measured before the character comes near, as the height to which the blocker must sink
        // back.
        var sunk = sprite.LocalScale.Y;
        s.StandAt(home.Transform.Position2D + new Vector2(0.5f, -1.2f));
        s.Host.Seconds(1.3f);
        Assert.True(sprite.LocalScale.Y > 0.9f, $"risen to {sprite.LocalScale.Y}");
        s.StandAt(new Vector2(0f, -4f));
        s.Host.Seconds(1.3f);
        // Low in itself and also back at its start: from a start of 0.1, anything over 0.11 fails.
        Assert.True(sprite.LocalScale.Y < 0.2f && sprite.LocalScale.Y <= sunk + 0.01f, $"sunk to {sprite.LocalScale.Y}");
    }

    [Fact]
    public void Trees_the_judging_tree_sends_the_dirty_player_back_and_the_creeping_wall_grows_and_catches()
    {
        using var s = new Sandbox("SandboxTrees");
        var judge = s.Runtime.Scenes.FindByPath("JudgingTree")!;
        s.Player.dirtiness = 0.5f;
        s.StandAt(judge.Transform.Position2D + new Vector2(0f, 0.4f), frames: 2);
        s.Host.Seconds(1.5f);
        // The character was put 0.4 above the tree's position, so it must have been moved down by
        // more than 2.4.
        Assert.True(s.Player.Transform.Position2D.Y < judge.Transform.Position2D.Y - 2f, $"sent back to {s.Player.Transform.Position2D}");

        var wall = s.Runtime.Scenes.FindByPath("CreepingWall")!.GetComponent<CreepingTrees>()!;
        s.StandAt(new Vector2(0f, 4f));
        s.Host.Seconds(25f);
        Assert.True(wall.addedSprites.Count > 3, $"{wall.addedSprites.Count} pieces after 25 s");
        // Taken after the growth, since the head is where the wall has got to by now.
        var head = wall.treeObj!.Transform.Position2D;
        s.StandAt(head + new Vector2(-1f, 0f), frames: 3);
        s.Host.Seconds(2f);
        Assert.Empty(wall.addedSprites); // caught: the night restarted and the wall grows from its start again
    }

    [Fact]
    public void Trees_the_grandfather_tree_takes_the_branches_one_by_one()
    {
        using var s = new Sandbox("SandboxTrees");
        var tree = s.Runtime.Scenes.FindByPath("Grandfather")!.GetComponent<GrandfatherTree>()!;
        tree.ResetSticks();
        s.Player.branchesHeld = 2;
        // Two calls with no frame between them: each must take its own branch, bringing the hand
        // from 2 to 0.
        tree.Lit(s.Player);
        tree.Lit(s.Player);
        s.Host.Seconds(1.6f);
        Assert.Equal(2, tree.sticksPlaced);
        Assert.True(tree.lastStick);
        Assert.Equal(0, s.Player.branchesHeld);
        Assert.All(tree.sticks.Take(2), st => Assert.True(st.ActiveSelf));
    }

    [Fact]
    public void Spirit_plants_its_vines_as_it_walks_they_take_hold_of_its_body_and_the_posed_vines_follow_their_joints()
    {
        using var s = new Sandbox("SandboxSpirit");
        var spirit = s.Runtime.Scenes.FindByPath("Spirit")!.GetComponent<Saltlight.Game.Cutscenes.CutsceneCorruptedEzra>()!;
        Assert.Equal(6, spirit.tentacles.Length);
        var vines = spirit.tentScripts.Select(t => t!).ToArray();
        // Collects distinct places. A planted vine keeps exactly the same position from frame to
        // frame, so standing still adds nothing.
        var planted = new HashSet<Vector2>();
        var heldBy = new HashSet<SceneObject>();
        var flat = 0;
        for (var frame = 0; frame < 60 * 7; frame++)
        {
            s.Host.Frame();
            foreach (var v in vines)
            {
                planted.Add(v.Transform.Position2D);
                // A vine counts as held when it is drawn with its flat width and has a point to
                // hold; only then must its tip lie on that point.
                if (v.lineRenderer!.widthCurve == v.flatCurve && v.GhostTipControl is { } point)
                {
                    flat++;
                    heldBy.Add(point);
                    Assert.True(Vector2.Distance(v.tipPoint!.Transform.Position2D, point.Transform.Position2D) < 1e-3f, "a held vine's tip is on its point");
                }
            }
        }
        // Six vines account for at most six starting places, so 13 or more means at least seven
        // new plantings.
        Assert.True(planted.Count > 6 + 6, $"{planted.Count} places planted in 7 s of walking");
        Assert.True(flat > 0 && heldBy.Count >= 2, $"vines held {heldBy.Count} points ({flat} vine-frames)");

        // At the end of its walk it stands, and a standing spirit's vines are not drawn.
        s.Host.Until(() => spirit.Idle, 60 * 3, "the spirit stops at the east end");
        s.Host.Frame();
        Assert.All(vines, v => Assert.False(v.lineRenderer!.Enabled));

        // The posed vines: their middle joint, bent by the clip, is where their curve passes.
        var posed = s.Runtime.Scenes.FindByPath("Bramble/VineWest")!.GetComponent<TentacleCutscene>()!;
        var joint = posed.midPoints[0].Transform;
        var bends = new HashSet<Vector2>();
        for (var frame = 0; frame < 60 * 2; frame++)
        {
            s.Host.Frame();
            // The curve's points are local to the vine, so the joint is brought into the same
            // space before the two are compared.
            var local = posed.Transform.InverseTransformPoint(joint.Position2D);
            Assert.True(Vector2.Distance(local, new Vector2(posed.points[3].X, posed.points[3].Y)) < 1e-4f, $"joint at {local}, curve through {posed.points[3]}");
            bends.Add(local);
        }
        // A joint that never moved would pass the check above but leave a single entry here.
        Assert.True(bends.Count > 30, "the clip bends the posed vine");
    }

    [Fact]
    public void Tentacles_the_ghost_plants_its_vines_and_they_reach_for_it()
    {
        using var s = new Sandbox("SandboxTentacles");
        var ghost = s.Runtime.Scenes.FindByPath("VineGhost")!.GetComponent<Ghost>()!;
        ghost.spotDistance = ghost.searchDistance = 0f; // it only wanders
        s.Host.Until(() => ghost.awake, 600, "the ghost wakes");
        // ToArray fixes the places now; a lazy query would read the later positions and find
        // nothing moved.
        var starts = ghost.tentacles.Select(t => t.Transform.Position2D).ToArray();
        s.Host.Seconds(4f);
        // A vine that lands exactly on any vine's starting place is not counted, so the count can
        // only be too low.
        var moved = ghost.tentacles.Count(t => !starts.Contains(t.Transform.Position2D));
        Assert.True(moved >= 4, $"{moved} vines re-planted");
        var reaching = ghost.tentacleGhosts.Count(t => t!.tipPoint!.Transform.Position2D != t.Transform.Position2D);
        Assert.True(reaching > 0, "a vine near the ghost has its tip off the ground");
    }
}
