using System.Numerics;
using Saltlight.Engine;
using Saltlight.Engine.Hosting;
using Saltlight.Engine.Scenes;
using Saltlight.Game.Ghosts;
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
    private sealed class Sandbox : IDisposable
    {
        public Sandbox(string scene)
        {
            Runtime = ContentRuntime.New(out _);
            Host = new HeadlessHost(Runtime);
            Runtime.MakeCurrent();
            Assert.True(Runtime.Scenes.LoadNow(scene), string.Join("\n", Runtime.Log.Errors));
            Host.Frames(5);
            Player = Runtime.Scenes.FindWithTag(PlayerMove.PlayerTag)!.GetComponent<PlayerMove>()!;
            Level = LevelManager.manager!;
        }

        public Runtime Runtime { get; }
        public HeadlessHost Host { get; }
        public PlayerMove Player { get; }
        public LevelManager Level { get; }

        public T Find<T>(string path) where T : Component =>
            Runtime.Scenes.FindByPath(path)?.GetComponentInChildren<T>(includeInactive: true) ?? throw new InvalidOperationException($"no {typeof(T).Name} at {path}");

        public void StandAt(Vector2 at, int frames = 5)
        {
            Player.Teleport(at, Vector2.Zero);
            Host.Frames(frames);
        }

        /// <summary>Walks three circles inside a lantern's circle, as a player does to salt it.</summary>
        public void Circle(Vector2 centre, float radius)
        {
            for (var a = 0; a <= 3 * 360 + 40; a += 6)
            {
                var r = a * MathF.PI / 180f;
                Player.playerRigidbody!.position = centre + radius * new Vector2(MathF.Cos(r), MathF.Sin(r));
                Host.Frame();
            }
        }

        public void Dispose()
        {
            Assert.Empty(Runtime.Log.Errors);
            Host.Dispose();
        }
    }

    [Fact]
    public void Lanterns_the_lure_alerts_the_dream_ghost_the_lantern_salts_once_it_is_out_the_pool_raises_the_double_and_the_shadow_lantern_lights_its_bound_one()
    {
        using var s = new Sandbox("SandboxLanterns");
        var evil = s.Find<LanternEvil>("Lanterns/EvilLantern");
        var ghost = s.Runtime.Scenes.FindByPath("DreamGhost")!.GetComponent<GhostDream>()!;
        s.Host.Until(() => ghost.awake, 600, "the dream ghost wakes");
        Assert.False(ghost.alerted);

        var at = evil.Transform.Position2D;
        s.StandAt(at + new Vector2(1f, -1f));
        Assert.True(evil.inEvilLight);
        Assert.True(ghost.alerted, "the lure alerts its ghost");

        ghost.Reset();
        s.Level.ghostsCanMove = false; // it stays at its post while the lanterns are worked
        // In the dream chapter a tree's script puts the lure out; then the lantern works as any other.
        evil.ExtinguishEvil();
        Assert.False(evil.evilLit);
        Assert.False(evil.inEvilLight);
        s.Player.branchesHeld = 1;
        evil.Lit(s.Player);
        Assert.True(evil.GotBranch);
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
        s.Host.Frames(2);
        var mirror = ShadowMovement.Mirror(s.Player.Transform.Position2D, pool.Transform.Position.X);
        Assert.True(Vector2.Distance(mirror, doubleObj.Transform.Position2D) < 0.01f, $"double at {doubleObj.Transform.Position2D}, mirror {mirror}");

        var shadow = s.Find<ShadowLantern>("Lanterns/ShadowLantern");
        var bound = s.Find<Lantern>("Lanterns/BoundLantern");
        s.Level.salt = 3;
        s.Player.branchesHeld = 1;
        s.StandAt(shadow.Transform.Position2D + new Vector2(0.5f, -0.8f));
        shadow.Lit(s.Player);
        Assert.True(bound.GotBranch);
        s.Circle(shadow.Transform.Position2D, 1.2f);
        Assert.True(bound.ready);
        shadow.Lit(s.Player);
        s.Host.Seconds(1f);
        Assert.True(bound.lit);
        Assert.False(shadow.lit);
        Assert.Equal(1, s.Level.lanternsLit);
    }

    [Fact]
    public void Lanterns_the_home_lanterns_blockers_rise_while_the_player_is_near_and_sink_when_it_leaves()
    {
        using var s = new Sandbox("SandboxLanterns");
        var home = s.Find<LanternEvilHome>("Lanterns/HomeLantern");
        var west = s.Runtime.Scenes.FindByPath("Blockers/BlockerWest")!.GetComponent<TreeBlocker>()!;
        home.blockers = [west, s.Runtime.Scenes.FindByPath("Blockers/BlockerEast")!.GetComponent<TreeBlocker>()!];
        var sprite = west.Transform.Find("Sprite")!;
        var sunk = sprite.LocalScale.Y;
        s.StandAt(home.Transform.Position2D + new Vector2(0.5f, -1.2f));
        s.Host.Seconds(1.3f);
        Assert.True(sprite.LocalScale.Y > 0.9f, $"risen to {sprite.LocalScale.Y}");
        s.StandAt(new Vector2(0f, -4f));
        s.Host.Seconds(1.3f);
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
        Assert.True(s.Player.Transform.Position2D.Y < judge.Transform.Position2D.Y - 2f, $"sent back to {s.Player.Transform.Position2D}");

        var wall = s.Runtime.Scenes.FindByPath("CreepingWall")!.GetComponent<CreepingTrees>()!;
        s.StandAt(new Vector2(0f, 4f));
        s.Host.Seconds(25f);
        Assert.True(wall.addedSprites.Count > 3, $"{wall.addedSprites.Count} pieces after 25 s");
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
        tree.Lit(s.Player);
        tree.Lit(s.Player);
        s.Host.Seconds(1.6f);
        Assert.Equal(2, tree.sticksPlaced);
        Assert.True(tree.lastStick);
        Assert.Equal(0, s.Player.branchesHeld);
        Assert.All(tree.sticks.Take(2), st => Assert.True(st.ActiveSelf));
    }

    [Fact]
    public void Tentacles_the_ghost_plants_its_vines_and_they_reach_for_it()
    {
        using var s = new Sandbox("SandboxTentacles");
        var ghost = s.Runtime.Scenes.FindByPath("VineGhost")!.GetComponent<Ghost>()!;
        ghost.spotDistance = ghost.searchDistance = 0f; // it only wanders
        s.Host.Until(() => ghost.awake, 600, "the ghost wakes");
        var starts = ghost.tentacles.Select(t => t.Transform.Position2D).ToArray();
        s.Host.Seconds(4f);
        var moved = ghost.tentacles.Count(t => !starts.Contains(t.Transform.Position2D));
        Assert.True(moved >= 4, $"{moved} vines re-planted");
        var reaching = ghost.tentacleGhosts.Count(t => t!.tipPoint!.Transform.Position2D != t.Transform.Position2D);
        Assert.True(reaching > 0, "a vine near the ghost has its tip off the ground");
    }
}
