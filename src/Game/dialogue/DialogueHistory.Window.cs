using System.Text;
using Saltlight.Engine.Input;
using Saltlight.Engine.UI;
using Saltlight.Game.Core;

namespace Saltlight.Game.Dialogue;

// The history window: its button or the H key opens it over the game (which pauses), the wheel,
// the arrow buttons or Page Up / Page Down scroll it, H, Escape or the close button shut it.
public sealed partial class DialogueHistory
{
    /// <summary>Lines shown at once in the window.</summary>
    public const int PageLines = 7;

    public UIWindow? window;
    public UIText? text;
    /// <summary>Lines scrolled up from the newest; 0 shows the latest talk.</summary>
    public int scroll;
    public bool windowOpen;
    private bool wasPaused;

    /// <summary>The window is open; the dialogue box then takes no taps.</summary>
    public static bool IsOpen => history is { windowOpen: true };

    protected override void Update()
    {
        if (Runtime.GetService<InputState>() is not { } input)
        {
            return;
        }
        if (input.GetKeyDown(Key.H))
        {
            Toggle();
        }
        else if (windowOpen && input.GetKeyDown(Key.Escape))
        {
            Close();
        }
        if (!windowOpen)
        {
            return;
        }
        if (input.GetKeyDown(Key.PageUp) || input.mouseScrollDelta > 0f)
        {
            ScrollUp();
        }
        else if (input.GetKeyDown(Key.PageDown) || input.mouseScrollDelta < 0f)
        {
            ScrollDown();
        }
    }

    public void Toggle()
    {
        if (windowOpen)
        {
            Close();
        }
        else
        {
            Open();
        }
    }

    /// <summary>The history button: the newest lines, the game paused behind the window.</summary>
    public void Open()
    {
        if (windowOpen)
        {
            return;
        }
        windowOpen = true;
        scroll = 0;
        wasPaused = Time.timeScale == 0f;
        GameManager.manager?.Pause();
        if (window != null)
        {
            window.Open = true;
        }
        Refresh();
    }

    public void Close()
    {
        if (!windowOpen)
        {
            return;
        }
        windowOpen = false;
        if (!wasPaused)
        {
            GameManager.manager?.Unpause();
        }
        if (window != null)
        {
            window.Open = false;
        }
    }

    public void ScrollUp()
    {
        scroll = Math.Min(scroll + 1, Math.Max(0, entries.Count - PageLines));
        Refresh();
    }

    public void ScrollDown()
    {
        scroll = Math.Max(0, scroll - 1);
        Refresh();
    }

    /// <summary>The page of lines the window shows now, oldest first, speakers in small capitals.</summary>
    public string Page()
    {
        if (entries.Count == 0)
        {
            return "<i>Nobody has spoken yet.</i>";
        }
        var last = entries.Count - scroll;
        var first = Math.Max(0, last - PageLines);
        var page = new StringBuilder();
        for (var i = first; i < last; i++)
        {
            var e = entries[i];
            if (page.Length > 0)
            {
                page.Append('\n');
            }
            if (e.speaker != null)
            {
                page.Append("<smallcaps><b>").Append(e.speaker).Append(":</b></smallcaps> ");
            }
            page.Append(e.text.Replace('\n', ' '));
        }
        return page.ToString();
    }

    private void Refresh()
    {
        if (text != null)
        {
            text.text = Page();
        }
    }

    protected override void OnDisable()
    {
        // A window left open by a scene change must not leave the next scene paused.
        if (windowOpen)
        {
            Close();
        }
    }
}
