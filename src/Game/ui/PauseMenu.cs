using Saltlight.Engine.UI;
using Saltlight.Game.Core;

namespace Saltlight.Game.UI;

/// <summary>
/// The pause button and the pause window: the menu button pauses the game and opens the window,
/// Resume closes it and lets time run again. The window fades on real time, so it works while paused.
/// </summary>
public sealed class PauseMenu : Engine.Scenes.Component
{
    public UIWindow? window;

    public void Pause() => GameManager.manager?.Pause();

    public void Unpause() => GameManager.manager?.Unpause();

    /// <summary>The menu button: pause, dim and open the window.</summary>
    public void OpenPause()
    {
        Pause();
        if (window != null)
        {
            window.Open = true;
        }
    }

    /// <summary>The window's Resume button.</summary>
    public void Resume()
    {
        CloseNow();
        Unpause();
    }

    /// <summary>Closes the window without touching the time scale (the quit button restores it itself).</summary>
    public void CloseNow()
    {
        if (window != null)
        {
            window.Open = false;
        }
    }
}
