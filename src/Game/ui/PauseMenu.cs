using Saltlight.Engine.UI;
using Saltlight.Game.Core;

namespace Saltlight.Game.UI;

/// <summary>
/// The pause button and the pause window: the menu button pauses the game and opens the window,
/// Resume closes it and lets time run again. The window fades on real time, so it works while paused.
/// </summary>
public sealed class PauseMenu : Engine.Scenes.Component, IBackTarget
{
    public UIWindow? window;
    /// <summary>The settings window of the level, made under the pause window's parent when first asked for.</summary>
    public SettingsWindow? settingsWindow;
    /// <summary>Drawing order of the settings window's canvas in a level.</summary>
    public const int SettingsLayerOrder = 80;

    protected override void Awake() => AddSettingsButton();

    /// <summary>
    /// The panel's Resume and Quit move up and down to make room for Settings between them. Made in
    /// code so that every level's pause window has it without each scene repeating it.
    /// </summary>
    private void AddSettingsButton()
    {
        var panel = Transform.Find("Panel");
        if (panel is null || panel.Find("Settings") != null)
        {
            return;
        }
        var rect = panel.Object.GetComponent<UIRect>();
        if (rect != null)
        {
            rect.sizeDelta = new System.Numerics.Vector2(rect.sizeDelta.X, 540f);
        }
        Place(panel.Find("Resume"), 90f);
        Place(panel.Find("Quit"), -150f);
        var b = UIBuild.Button(panel, "Settings", UIBuild.Centre, new System.Numerics.Vector2(0f, -30f), new System.Numerics.Vector2(360f, 96f), "Settings", OpenSettings, 34f);
        b.Object.GetComponent<UIImage>()!.color = Engine.Color.White;
        if (panel.Object.GetComponent<UIImage>() is { } face)
        {
            // Opaque, so that the level behind does not show through the panel.
            face.color = UIBuild.Hex("#ffffff");
            var backing = UIBuild.Stretch(panel, "Backing", -12f);
            UIBuild.Image(backing, UIBuild.Backing, raycast: false);
            backing.Transform.SetAsFirstSibling();
        }
    }

    private static void Place(Engine.Scenes.Transform? t, float y)
    {
        if (t?.Object.GetComponent<UIRect>() is { } r)
        {
            r.anchoredPosition = new System.Numerics.Vector2(r.anchoredPosition.X, y);
        }
    }

    /// <summary>The pause window's Settings button.</summary>
    public void OpenSettings()
    {
        if (settingsWindow is null || settingsWindow.IsDestroyed)
        {
            // A canvas of its own above every other layer of the level (a cutscene's skip button too).
            var layer = new Engine.Scenes.SceneObject(Runtime, "SettingsCanvas", Object.Scene);
            layer.Layer = Object.Layer;
            layer.AddComponent<Canvas>().sortingOrder = SettingsLayerOrder;
            layer.AddComponent<UIRect>();
            var o = UIBuild.Stretch(layer.Transform, "SettingsWindow");
            o.SetActive(false);
            o.AddComponent<UIWindow>();
            settingsWindow = o.AddComponent<SettingsWindow>();
        }
        settingsWindow.Open();
    }

    /// <summary>Esc in a level: out of the pause menu when it is open, into it when not.</summary>
    public bool Back()
    {
        if (window is null)
        {
            return false;
        }
        if (window.Open)
        {
            Resume();
        }
        else
        {
            OpenPause();
        }
        return true;
    }

    public void Pause() => GameManager.manager?.Pause();

    public void Unpause() => GameManager.manager?.Unpause();

    /// <summary>The menu button: pause, dim and open the window.</summary>
    public void OpenPause()
    {
        Pause();
        if (window != null)
        {
            window.Object.SetActive(true);
            window.Open = true;
            MenuNavigation.For(Runtime).FocusFirstIn(window.Transform);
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
