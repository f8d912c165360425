using Saltlight.Engine.Input;
using Saltlight.Engine.UI;
using Saltlight.Game.Cutscenes;
using Saltlight.Game.Level;

namespace Saltlight.Game.Tests.Cutscenes;

/// <summary>
/// Esc in chapter 1's opening, on the real content: a press pauses the cutscene where it is and a
/// second press lets it go on from there; only a press held through the skip's half second skips it,
/// and then the pause that the press opened goes again.
/// </summary>
public sealed class CutscenePauseTests
{
    [Fact]
    public void Pressing_Esc_in_a_cutscene_pauses_it_and_holding_Esc_skips_it()
    {
        using var game = OpeningCutscene.Start(out var rig);
        var skips = new List<string>();
        rig.Object.GetComponent<CutsceneSkip>()!.Skipped += skips.Add;
        var pause = game.Get<UIWindow>("HUD/PauseWindow");
        float Clip() => rig.anim!.GetCurrentStateInfo(0).normalizedTime;
        game.Host.Frames(30);

        // A press: the pause opens over the cutscene, which stands still for as long as it is open.
        game.Input.PressKey(Key.Escape, 2);
        game.Host.Frames(6);
        Assert.True(pause.Open, "Esc opened the pause");
        Assert.Equal(0f, game.Runtime.Time.timeScale);
        var heldAt = Clip();
        game.Host.Frames(120);
        Assert.Equal(heldAt, Clip());
        Assert.Equal("Arrival", rig.Playing);
        Assert.Empty(skips);

        // A second press: out of the pause, and the cutscene goes on from where it stood.
        game.Input.PressKey(Key.Escape, 2);
        game.Host.Frames(6);
        Assert.False(pause.Open, "the second Esc closed the pause");
        Assert.Equal(1f, game.Runtime.Time.timeScale);
        game.Host.Frames(30);
        Assert.InRange(Clip(), heldAt + 1e-4f, heldAt + 0.2f);
        Assert.Empty(skips);

        // Held: the pause opens at the press, then the hold skips the cutscene and closes it again.
        game.Input.PressKey(Key.Escape, 45);
        game.Host.Frames(10);
        Assert.True(pause.Open, "Esc pressed opens the pause at once");
        game.Host.Frames(45);
        Assert.Equal(["Arrival"], skips);
        Assert.False(rig.Object.ActiveInHierarchy, "the opening ran to its end");
        Assert.False(pause.Open, "the pause opened by the held Esc went again");
        Assert.Equal(1f, game.Runtime.Time.timeScale);
        // Nothing of the press is left over: play goes on with the pause shut.
        game.Host.Frames(30);
        Assert.False(pause.Open);
        Assert.False(LevelManager.manager!.CutsceneIsPlaying);
    }
}
