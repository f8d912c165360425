using System.Numerics;
using Saltlight.Engine;
using Saltlight.Engine.Input;
using Saltlight.Engine.UI;
using Saltlight.Game.Core;
using Saltlight.Game.UI;

namespace Saltlight.Game.Devtools;

/// <summary>
/// Starts the game from the title screen the way a player does, by presses alone: a tap skips the
/// intro, a tap on the village opens the chapter map, a tap on the chapter the game continues
/// (chapter 1 on a new save) slides in its panel, and a tap on its Start button loads it at the day
/// the panel offers. Each press is held a few frames (a press and release in one frame is lost).
/// Call <see cref="Frame"/> once before each runtime step while the title is up.
/// </summary>
public sealed class AutoplayTitle
{
    private const string Map = "TitleCanvas/LevelWindow/Viewport/Map/Chapter";
    private const string StartButton = "TitleCanvas/LevelWindow/Panel/Start";
    private const int HoldFrames = 6;
    /// <summary>Frames after a release before the next look: a window fades in, the panel slides.</summary>
    private const int SettleFrames = 20;

    private readonly Runtime runtime;
    private readonly InputFeed feed;
    private int wait;
    private bool down;

    public AutoplayTitle(Runtime runtime, InputFeed feed)
    {
        this.runtime = runtime;
        this.feed = feed;
    }

    /// <summary>Called with each press as it is made ("skip the intro", "tap to start", "chapter 1", "start at day 1").</summary>
    public event Action<string>? Pressed;

    /// <summary>The Start button was pressed: the chapter is loading.</summary>
    public bool Started { get; private set; }

    /// <summary>Presses made on the title, in order.</summary>
    public int Presses { get; private set; }

    /// <summary>The title screen is up (the boot scene and the loading screen are not).</summary>
    public bool OnTitle => runtime.Scenes.ActiveScene.Name == GameManager.TitleScreenScene;

    public void Frame()
    {
        if (wait > 0)
        {
            wait--;
            if (wait == SettleFrames && down)
            {
                feed.MouseButton(0, false);
                down = false;
            }
            return;
        }
        if (Started || !OnTitle || runtime.Scenes.FindComponent<TitleStart>() is not { } title)
        {
            return;
        }
        var window = runtime.Scenes.FindByPath("TitleCanvas/LevelWindow");
        if (window is not { ActiveSelf: true })
        {
            // The first tap skips the intro, the next one (on the village, clear of the buttons) opens the map.
            Press(new Vector2(runtime.Screen.width / 2f, runtime.Screen.height * 0.46f), title.TapToStartActive ? "tap to start" : "skip the intro");
            return;
        }
        if (window.GetComponent<UIWindow>() is { IsInTransition: true })
        {
            return;
        }
        var panel = runtime.Scenes.FindComponent<LevelPanel>();
        if (panel is not { IsIn: true })
        {
            var chapter = GameManager.manager?.currentLevelIndex ?? 1;
            if (runtime.Scenes.FindByPath(Map + chapter)?.GetComponent<UIRect>() is { } button)
            {
                Press(button.ScreenRect.center, "chapter " + chapter);
            }
            return;
        }
        if (panel.rect is { } slid && slid.anchoredPosition != Vector2.Zero)
        {
            return; // still sliding in
        }
        if (runtime.Scenes.FindByPath(StartButton)?.GetComponent<UIRect>() is { } start)
        {
            Press(start.ScreenRect.center, "start at day " + ((GameManager.manager?.CurrentLevelStage ?? 0) + 1));
            Started = true;
        }
    }

    private void Press(Vector2 at, string what)
    {
        feed.MouseMove(at);
        feed.MouseButton(0, true);
        down = true;
        wait = HoldFrames + SettleFrames;
        Presses++;
        Pressed?.Invoke(what);
    }
}
