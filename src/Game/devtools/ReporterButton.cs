using Saltlight.Engine.Scenes;

namespace Saltlight.Game.Devtools;

/// <summary>The button that opens the log viewer of the object named "Reporter"; without one it hides itself.</summary>
public sealed class ReporterButton : Component
{
    public LogViewer? reporter;

    protected override void Awake()
    {
        reporter = Runtime.Scenes.FindComponents<LogViewer>(includeInactive: true).FirstOrDefault(v => v.Object.Name == "Reporter");
        if (reporter is null)
        {
            Object.SetActive(false);
        }
    }

    public void OnClick() => reporter?.Show();
}
