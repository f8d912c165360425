/*
 * Tests the tentacles of a ghost from the single vine up to the ring that the ghost plants. Vine
 * assembles one tentacle by hand, which is either run alone or handed to a CorruptedEzra body as
 * its template. The remaining tests check the retraction formula on plain numbers and the way a
 * body point becomes open. Results that depend on updates are read after a stated number of host
 * frames, so those counts are part of what is tested.
 */
using System.Numerics;
using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;
using Saltlight.Game.Ghosts;
using Saltlight.Game.Ghosts.Tentacles;
using Saltlight.Game.Presentation;

namespace Saltlight.Game.Tests.Ghosts;

public sealed class TentacleTests
{
    private static readonly string[] Field =
    [
        "......................",
        "......................",
        "......................",
        "......................",
        "......................",
    ];

    /// <summary>A tentacle as the template builds it: spline and line, the tip point (with its handle) and the base handle.</summary>
    public static SceneObject Vine(Engine.Runtime runtime, Tentacle script)
    {
        var obj = new SceneObject(runtime, "Tentacle");
        // Kept inactive while it is put together, so that the script starts with its spline, line
        // and tip point already in place.
        obj.SetActive(false);
        var tip = new SceneObject(runtime, "TipPoint");
        tip.Transform.SetParent(obj.Transform, false);
        tip.Transform.LocalPosition = new Vector3(0f, 1.5f, 0f);
        new SceneObject(runtime, "TipHandle").Transform.SetParent(tip.Transform, false);
        var baseHandle = new SceneObject(runtime, "BaseHandle");
        baseHandle.Transform.SetParent(obj.Transform, false);
        baseHandle.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        var spline = obj.AddComponent<BezierSpline>();
        // The outer control points match the objects above: the second lies at the base handle's
        // height of 0.5 and the last at the tip's 1.5.
        spline.points = [Vector3.Zero, new(0f, 0.5f, 0f), new(0f, 1f, 0f), new(0f, 1.5f, 0f)];
        obj.AddComponent(new LineRenderer { useWorldSpace = false });
        script.tipPoint = tip;
        obj.AddComponent(script);
        obj.SetActive(true);
        return obj;
    }

    /// <summary>
    /// Between the two distances the value rises evenly: at 1, halfway from 0.5 to 1.5, it is 0.5.
    /// Outside them it stays at 0 or 1, as the rows for 0.3 and 4 show.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0f)]
    [InlineData(0.5f, 0f)]   // within reach: on the body
    [InlineData(1f, 0.5f)]
    [InlineData(1.5f, 1f)]   // half the ghost's speed away: back on the ground
    [InlineData(4f, 1f)]
    public void With_ghost_speed_3_the_tip_is_on_the_body_at_half_a_unit_and_back_on_the_ground_at_one_and_a_half(float distance, float retraction)
    {
        Assert.Equal(retraction, TentacleGhost.Retraction(distance, 3f), 5);
    }

    [Fact]
    public void A_tip_that_has_not_moved_keeps_its_handle_and_a_moving_tip_drags_it_behind()
    {
        using var scene = new GhostScene(Field);
        var vine = Vine(scene.Runtime, new Tentacle { fps = 60f });
        scene.Host.Frames(2);
        var script = vine.GetComponent<Tentacle>()!;
        // The last spline point is the tip and the one before it is the tip's handle.
        var handle = script.points[^2];
        scene.Host.Frames(5);
        Assert.Equal(handle, script.points[^2]);

        // The tip goes right: its handle trails to its left.
        script.tipPoint!.Transform.LocalPosition = new Vector3(1f, 1.5f, 0f);
        scene.Host.Frames(2);
        Assert.True(script.points[^2].X < script.points[^1].X, $"handle {script.points[^2]} tip {script.points[^1]}");
        Assert.Equal(new Vector3(1f, 1.5f, 0f), script.points[^1]);
        // The drawn line has as many points as accuracy asks for, and its last one must meet the
        // tip exactly.
        Assert.Equal(script.accuracy, script.linePoints.Length);
        Assert.Equal(script.points[^1], script.linePoints[^1]);
    }

    [Fact]
    public void A_ghost_makes_its_ring_binds_every_tentacle_and_a_seventh_planting_of_six_reuses_the_first()
    {
        using var scene = new GhostScene(Field);
        scene.WanderNode(20, 2);
        scene.PutPlayer(scene.At(1, 4));
        var template = Vine(scene.Runtime, new TentacleEzra());
        // The template stays switched off, so it serves as a pattern and does not act as a
        // tentacle itself.
        template.SetActive(false);
        var body = new CorruptedEzra { tentacle = template, maxTentacles = 12 };
        var ghost = scene.Ghost(10, 2, body);
        for (var i = 0; i < 5; i++)
        {
            var point = new SceneObject(scene.Runtime, "Point" + i);
            point.Transform.SetParent(ghost.Transform, false);
        }
        // The ring and its bindings are checked after the ghost has woken, since they are made on
        // the way there.
        scene.UntilAwake(ghost);
        Assert.Equal(CorruptedEzra.TentacleCount, ghost.tentacles.Length);
        Assert.All(ghost.tentacleGhosts, t => Assert.Same(ghost, t!.ghost));
        Assert.All(body.tentScripts, t => Assert.Equal(60f, t!.fps));

        for (var i = 0; i < 7; i++)
        {
            ghost.SpawnTentacle();
        }
        // The index wraps at the ring's size of six: the sixth planting brings it back to 0 and
        // the seventh moves it to 1.
        Assert.Equal(1, ghost.tentacleIndex);
    }

    /// <summary>
    /// A held point is not offered. Once freed it needs two updates in a row to open, and staying
    /// open adds no second entry, as the five extra frames show. Holding it for one frame closes it
    /// and allows another offer, so the next two free frames bring the list to 2 entries.
    /// </summary>
    [Fact]
    public void A_body_point_is_offered_once_after_two_free_updates_and_again_only_after_it_was_held()
    {
        using var scene = new GhostScene(Field);
        var spirit = new SceneObject(scene.Runtime, "Spirit");
        // The spirit is switched on after its point has been attached and marked as held, so the
        // first update already sees a held point.
        spirit.SetActive(false);
        var ezra = spirit.AddComponent<CorruptedEzra>();
        var pointObj = new SceneObject(scene.Runtime, "Point");
        pointObj.Transform.SetParent(spirit.Transform, false);
        var point = pointObj.AddComponent<TentacleControlPoint>();
        point.pointActive = true;
        spirit.SetActive(true);
        scene.Host.Frames(2);
        Assert.Empty(ezra.openGhostPoints);

        point.pointActive = false;
        scene.Host.Frames(1);
        Assert.False(point.Open);
        scene.Host.Frames(1);
        Assert.True(point.Open);
        scene.Host.Frames(5);
        Assert.Single(ezra.openGhostPoints);

        point.pointActive = true;
        scene.Host.Frames(1);
        Assert.False(point.Open);
        point.pointActive = false;
        scene.Host.Frames(2);
        Assert.Equal(2, ezra.openGhostPoints.Count);
    }
}
