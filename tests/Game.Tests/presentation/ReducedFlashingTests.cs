using System.Numerics;
using Saltlight.Engine;
using Saltlight.Engine.Rendering;
using Saltlight.Game.Core;
using Saltlight.Game.Ghosts;
using Saltlight.Game.Tests.Ghosts;
using Saltlight.Game.Tests.Player;

namespace Saltlight.Game.Tests.Presentation;

public sealed class ReducedFlashingTests
{
    private static readonly string[] Field =
    [
        "......................",
        "......................",
        "......................",
        "......................",
        "......................",
    ];

    /// <summary>
    /// Brightness (0–1) of a sprite as it goes to the draw list: its colour mixed towards the flash colour
    /// by the flash amount, as the flash shader draws it, times its alpha; 0 when it is not drawn.
    /// </summary>
    private static float Drawn(SpriteRenderer r)
    {
        if (!r.IsActiveAndEnabled)
        {
            return 0f;
        }
        var c = r.color;
        var m = r.material;
        var f = Math.Clamp(m?.GetFloat(Ghost.FlashAmountProperty) ?? 0f, 0f, 1f);
        var flash = m?.GetColor(GhostPresence.FlashColorProperty) ?? Color.White;
        var mixed = Color.Lerp(c, flash, f);
        return (0.2126f * mixed.r + 0.7152f * mixed.g + 0.0722f * mixed.b) * c.a;
    }

    /// <summary>The largest change of a series within any window of <paramref name="window"/> frames.</summary>
    private static float LargestSwing(IReadOnlyList<float> series, int window)
    {
        var worst = 0f;
        for (var i = 0; i < series.Count; i++)
        {
            for (var j = i + 1; j <= Math.Min(series.Count - 1, i + window); j++)
            {
                worst = Math.Max(worst, MathF.Abs(series[j] - series[i]));
            }
        }
        return worst;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_ghost_flashing_in_light_changes_its_drawn_brightness_by_at_most_a_third_in_a_tenth_of_a_second_with_reduced_flashing(bool reduced)
    {
        using var scene = new GhostScene(Field);
        PlayerSettings.For(scene.Runtime).ReducedFlashing = reduced;
        scene.WanderNode(1, 2);
        scene.WanderNode(21, 0);
        scene.PutPlayer(scene.At(0, 4));
        var ghost = scene.Ghost(14, 2);
        scene.Level.ghostsCanMove = false;
        scene.UntilAwake(ghost);
        var sprite = ghost.spriteRenderer[0];
        sprite.color = new Color(0.15f, 0.18f, 0.3f, 1f);
        sprite.material!.SetColor(GhostPresence.FlashColorProperty, Color.White);

        // Into the light, stunned, flown off and out again: the flash goes on and off.
        scene.Light(scene.At(14, 2), 0.3f);
        var series = new List<float>();
        var sawFlash = false;
        for (var frame = 0; frame < 240; frame++)
        {
            scene.Host.Frame();
            series.Add(Drawn(sprite));
            sawFlash |= sprite.material.GetFloat(Ghost.FlashAmountProperty) > 0.1f;
        }
        Assert.True(sawFlash, "the ghost flashed at all");
        var tenth = (int)MathF.Round(0.1f / scene.Host.FrameTime);
        var swing = LargestSwing(series, tenth);
        if (reduced)
        {
            Assert.True(swing <= 1f / 3f, $"brightness moved by {swing:F3} within 0.1 s");
        }
        else
        {
            // The measure does see a full flash: without the setting it jumps.
            Assert.True(swing > 1f / 3f, $"only {swing:F3}");
        }
    }

    public static TheoryData<bool, bool, bool> ShakeCases => new()
    {
        // shake setting, reduced flashing, camera moves
        { true, false, true },
        { false, false, false },
        { true, true, false },
    };

    [Theory]
    [MemberData(nameof(ShakeCases))]
    public void The_camera_shakes_only_when_the_player_allows_it(bool shakeOn, bool reduced, bool moves)
    {
        using var s = new WalkScene(withLevelManager: true);
        var settings = PlayerSettings.For(s.Runtime);
        settings.CameraShake = shakeOn;
        settings.ReducedFlashing = reduced;
        var cam = s.CameraObject.Transform;
        var level = s.Level!;
        level.StartRoutine(level.CameraShake(1, 1f));
        var start = cam.Position;
        var startAngle = cam.Angle;
        var moved = 0f;
        for (var i = 0; i < 60; i++)
        {
            s.Host.Frame();
            moved = MathF.Max(moved, Vector3.Distance(cam.Position, start) + MathF.Abs(cam.Angle - startAngle));
        }
        Assert.Equal(moves, moved > 0.001f);
    }
}
