/*
 * Plays through the title, settings, chapter map, pause menu and back to the title using focus and
 * button presses only. One theory method runs the whole route, once for each Controls value in
 * Ways, so the keyboard and the pad must pass the same checks. Do sends a press and runs frames,
 * and FocusOn repeats a direction until the wanted element has the focus. The steps build on each
 * other: each one starts from the window and focus the previous one left behind.
 */
using Saltlight.Engine.Input;
using Saltlight.Engine.UI;
using Saltlight.Game.Core;
using Saltlight.Game.Tests.Core;
using Saltlight.Game.UI;

namespace Saltlight.Game.Tests.UI;

/// <summary>The whole interface without a pointer: once with the keyboard alone, once with the pad alone.</summary>
public sealed class KeyboardAndPadTests
{
    /// <summary>One way of playing: what confirms, what steps back, what pauses, and the four directions.</summary>
    public sealed record Controls(string Name, Action<ScriptedInput> Confirm, Action<ScriptedInput> Back, Action<ScriptedInput> Pause,
        Action<ScriptedInput> Up, Action<ScriptedInput> Down, Action<ScriptedInput> Left, Action<ScriptedInput> Right)
    {
        /// <summary>
        /// The test runner shows a theory argument by its text, so the name tells a failing
        /// keyboard run from a failing pad run.
        /// </summary>
        public override string ToString() => Name;
    }

    private static Action<ScriptedInput> K(Key k) => i => i.PressKey(k, 2);
    private static Action<ScriptedInput> P(PadButton b) => i => i.PressPad(b, 2);

    /// <summary>
    /// On the keyboard, Escape both steps back and pauses, while the pad has a button for each. The
    /// route must therefore work whether or not the two actions share an input.
    /// </summary>
    public static TheoryData<Controls> Ways => new()
    {
        new Controls("keys", K(Key.Enter), K(Key.Escape), K(Key.Escape), K(Key.Up), K(Key.Down), K(Key.Left), K(Key.Right)),
        new Controls("pad", P(PadButton.South), P(PadButton.East), P(PadButton.Start), P(PadButton.DpadUp), P(PadButton.DpadDown), P(PadButton.DpadLeft), P(PadButton.DpadRight)),
    };

    /// <summary>
    /// A press takes effect only as frames run. Three frames are added to framesAfter, so the
    /// default of 6 runs 9, and steps that open or close a window ask for more.
    /// </summary>
    private static void Do(GameHarness g, Action<ScriptedInput> press, int framesAfter = 6)
    {
        press(g.Input);
        g.Host.Frames(3 + framesAfter);
    }

    /// <summary>
    /// The fallback text lets a failed focus check report that nothing was selected instead of
    /// throwing on null.
    /// </summary>
    private static string FocusName(GameHarness g) => UIEventSystem.For(g.Runtime).Selected?.Object.Name ?? "(nothing)";

    /// <summary>Presses a direction until the named element has the focus (at most <paramref name="limit"/> presses).</summary>
    private static void FocusOn(GameHarness g, string name, Action<ScriptedInput> direction, int limit = 12)
    {
        // The name is checked before each press, so an element that already has the focus gets
        // none. If the limit runs out, the assertion below reports where the focus ended up.
        for (var i = 0; i < limit && FocusName(g) != name; i++)
        {
            Do(g, direction, 2);
        }
        Assert.Equal(name, FocusName(g));
    }

    [Theory]
    [MemberData(nameof(Ways))]
    public void Title_settings_chapter_and_pause_all_work_without_a_pointer(Controls c)
    {
        using var g = new GameHarness();
        g.UntilScene("TitleScreen", 120);
        g.Host.Frames(2);
        var settings = PlayerSettings.For(g.Runtime);
        var title = g.Get<TitleStart>("Controller");

        Do(g, c.Confirm);
        Assert.True(title.TapToStartActive, "any key or button skips the intro");

        // The title's buttons, then the settings window.
        FocusOn(g, "SettingsButton", c.Right);
        // This holds for the pad run as well, so pad navigation counts as keyboard mode too.
        Assert.True(MenuNavigation.For(g.Runtime).KeyboardMode);
        Do(g, c.Confirm, 20);
        var window = g.Get<SettingsWindow>("TitleCanvas/SettingsWindow");
        Assert.True(window.IsOpen);
        Assert.Equal("MusicVolumeDown", FocusName(g));
        Do(g, c.Confirm);
        Assert.Equal(7, settings.MusicVolume);
        Assert.Equal("7", window.ValueText(PlayerSettings.Keys.MusicVolume));
        FocusOn(g, "ReducedFlashing", c.Down);
        Do(g, c.Confirm);
        Assert.True(settings.ReducedFlashing);
        FocusOn(g, "GhostSpeedUp", c.Right);
        Do(g, c.Confirm);
        Assert.Equal(85, settings.GhostSpeed);
        FocusOn(g, "Close", c.Down);
        // Close has the focus here, but the window is left with the back action, so this checks
        // stepping back and not the button.
        Do(g, c.Back, 30);
        Assert.False(g.Object("TitleCanvas/SettingsWindow").ActiveSelf);

        // The prompt, the chapter map, the chapter panel and its Start.
        FocusOn(g, "TapToStart", c.Left);
        Do(g, c.Confirm, 30);
        Assert.True(g.Object("TitleCanvas/LevelWindow").ActiveSelf);
        Assert.Equal("Chapter1", FocusName(g));
        Do(g, c.Back, 30);
        Assert.False(g.Object("TitleCanvas/LevelWindow").ActiveSelf, "back closes the map");
        FocusOn(g, "TapToStart", c.Left);
        Do(g, c.Confirm, 30);
        // The confirm before this one reopens the map with the focus on chapter 1; this one opens
        // that chapter's panel.
        Do(g, c.Confirm, 20);
        Assert.Equal("Start", FocusName(g));
        Do(g, c.Confirm);
        g.UntilScene("Level1", 900);
        g.Host.Frames(30);

        // Pause, its settings, and back out of both.
        Do(g, c.Pause, 10);
        var pause = g.Get<PauseMenu>("HUD/PauseWindow");
        Assert.True(pause.window!.Open);
        // Time stands still from here on, so the menu and its settings have to respond to input
        // while the time scale is zero.
        Assert.Equal(0f, g.Runtime.Time.timeScale);
        Assert.Equal("Resume", FocusName(g));
        FocusOn(g, "Settings", c.Down);
        Do(g, c.Confirm, 20);
        Assert.True(pause.settingsWindow!.IsOpen);
        FocusOn(g, "GhostSpeedDown", c.Right);
        FocusOn(g, "Captions", c.Down);
        Do(g, c.Confirm);
        Assert.True(settings.Captions);
        Do(g, c.Back, 30);
        Assert.False(pause.settingsWindow.IsOpen);
        Assert.True(pause.window.Open, "back from the settings leaves the pause menu open");
        Do(g, c.Back, 20);
        Assert.False(pause.window.Open);
        Assert.Equal(1f, g.Runtime.Time.timeScale);
        Do(g, c.Pause, 10);
        Assert.True(pause.window.Open, "pause again");
        FocusOn(g, "Quit", c.Down);
        Do(g, c.Confirm);
        g.UntilScene("TitleScreen", 300);
    }
}
