/*
 * Writes the build label with the application's version into a text, using its own object's text
 * when none is assigned.
 */
using Saltlight.Engine.Platform;
using Saltlight.Engine.UI;

namespace Saltlight.Game.UI;

public sealed class VersionText : Engine.Scenes.Component
{
    public UIText? text;

    public static string Label => "Build v" + AppInfo.Version;

    protected override void Start()
    {
        text ??= GetComponent<UIText>();
        if (text != null)
        {
            text.text = Label;
        }
    }
}
