using Saltlight.Engine.Rendering;
using Saltlight.Game.Cutscenes;
using Saltlight.Game.Level;

namespace Saltlight.Game.Tests.Cutscenes;

/// <summary>
/// Chapter 1's opening on the real content, watched through: its camera moves play (high over the
/// village, down to Edgar on the south lane, in close at the shrine) and it ends back on the
/// character at play's size.
/// </summary>
public sealed class CutsceneCameraMovesTests
{
    [Fact]
    public void The_opening_looks_over_the_village_finds_Edgar_on_the_lane_pushes_in_and_comes_back_to_him()
    {
        using var game = OpeningCutscene.Start(out var rig);
        var mark = rig.GetComponentInChildren<CutsceneCamera>(includeInactive: true)!;
        var cam = Camera.Main(game.Runtime)!;

        float highest = float.MinValue, lowest = float.MaxValue, widest = 0f, closest = float.MaxValue;
        for (var f = 0; f < 60 * 60 && rig.Object.ActiveInHierarchy; f++)
        {
            if (f % 30 == 29 && rig.dialogBox is { } box && box.Object.ActiveInHierarchy)
            {
                game.Input.Tap(new System.Numerics.Vector2(game.Runtime.Screen.width * 0.5f, game.Runtime.Screen.height * 0.88f), 1);
            }
            game.Host.Frame();
            var y = cam.Transform.Position.Y;
            (highest, lowest) = (MathF.Max(highest, y), MathF.Min(lowest, y));
            (widest, closest) = (MathF.Max(widest, cam.orthographicSize), MathF.Min(closest, cam.orthographicSize));
        }
        Assert.False(rig.Object.ActiveInHierarchy, "the opening ended");
        game.Host.Frames(10);

        // In play the camera sits at 1.6 above the village's middle with size 5.
        Assert.True(highest > 3f, $"over the roofs: highest {highest}");
        Assert.True(lowest < -1.5f, $"down on the south lane: lowest {lowest}");
        Assert.True(widest > 5.3f, $"wide over the village: {widest}");
        Assert.True(closest < 4.4f, $"in close at the shrine: {closest}");
        Assert.False(mark.Holding);
        Assert.Equal(5f, cam.orthographicSize, 3);
        var player = LevelManager.manager!.playerMove!.Transform.Position2D;
        Assert.True(System.Numerics.Vector2.Distance(player, cam.Transform.Position2D) < 2.5f, $"back on Edgar: camera {cam.Transform.Position2D}, Edgar {player}");
    }
}
