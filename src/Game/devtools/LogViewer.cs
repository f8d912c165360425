using System.Numerics;
using Saltlight.Engine;
using Saltlight.Engine.Platform;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.UI;
using Saltlight.Game.UI;

namespace Saltlight.Game.Devtools;

/// <summary>
/// The log inside the game: the runtime's recent log lines, newest at the bottom, errors marked
/// "ERROR" and tinted, paged with Older and Newer; opened by <see cref="Show"/>, closed by its Close
/// button or Esc. It reads the log each time it is shown or paged, so it never holds the game up.
/// </summary>
public sealed class LogViewer : Component, IBackTarget
{
    public const int LinesShown = 16;
    public static readonly Color ErrorText = new(1f, 0.72f, 0.66f, 1f);

    private readonly List<UIText> rows = new();
    private UIWindow? window;
    private int fromEnd;

    public bool IsShown => window is { Open: true } && Object.ActiveInHierarchy;

    protected override void Awake()
    {
        window = GetComponent<UIWindow>() ?? Object.AddComponent<UIWindow>();
        window.fadeDuration = 0f;
        var dim = UIBuild.Stretch(Transform, "Dim");
        UIBuild.Image(dim, new Color(0.02f, 0.03f, 0.07f, 0.96f));
        UIBuild.Label(Transform, "Heading", new Vector2(0.5f, 1f), new Vector2(0f, -12f), new Vector2(1200f, 44f), "Log", 32f, UIBuild.Heading, UIHorizontalAlignment.Center);
        for (var i = 0; i < LinesShown; i++)
        {
            rows.Add(UIBuild.Label(Transform, "Line" + i, UIBuild.TopLeft, new Vector2(32f, -64f - 34f * i), new Vector2(1216f, 32f), "", 18f, UIBuild.Text));
        }
        var bottom = new Vector2(0.5f, 0f);
        UIBuild.Button(Transform, "Older", bottom, new Vector2(-260f, 20f), new Vector2(200f, 56f), "Older", () => Page(LinesShown));
        UIBuild.Button(Transform, "Newer", bottom, new Vector2(0f, 20f), new Vector2(200f, 56f), "Newer", () => Page(-LinesShown));
        UIBuild.Button(Transform, "Close", bottom, new Vector2(260f, 20f), new Vector2(200f, 56f), "Close", Hide);
        window.Open = false;
        Object.SetActive(false);
    }

    /// <summary>The viewer's one operation the rest of the game uses.</summary>
    public void Show()
    {
        Object.SetActive(true);
        window!.Open = true;
        fromEnd = 0;
        Fill();
        MenuNavigation.For(Runtime).FocusFirstIn(Transform);
    }

    public void Hide()
    {
        if (window != null)
        {
            window.Open = false;
        }
        Object.SetActive(false);
    }

    public bool Back()
    {
        if (!IsShown)
        {
            return false;
        }
        Hide();
        return true;
    }

    private void Page(int lines)
    {
        fromEnd = Math.Clamp(fromEnd + lines, 0, Math.Max(0, Runtime.Log.Entries.Count - LinesShown));
        Fill();
    }

    /// <summary>The lines shown now, top to bottom.</summary>
    public IEnumerable<string> ShownLines => rows.Select(r => r.text);

    private void Fill()
    {
        var all = Runtime.Log.Entries.ToList();
        var end = Math.Max(0, all.Count - fromEnd);
        var start = Math.Max(0, end - LinesShown);
        for (var i = 0; i < rows.Count; i++)
        {
            var k = start + i;
            if (k < end)
            {
                var e = all[k];
                var line = e.Text.Replace('\n', ' ');
                if (line.Length > 150)
                {
                    line = line[..150] + "…";
                }
                rows[i].text = e.Level == LogLevel.Error ? "ERROR " + line : line;
                rows[i].color = e.Level == LogLevel.Error ? ErrorText : UIBuild.Text;
                rows[i].richText = false;
            }
            else
            {
                rows[i].text = "";
            }
        }
    }
}
