using System.Numerics;
using Saltlight.Engine;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.UI;

namespace Saltlight.Game.Core;

/// <summary>
/// The screen shown when the title screen itself cannot be built (a missing or broken scene file):
/// it says what failed, where the log is and that the progress is untouched, instead of a black
/// window. It is made in code and needs no content beyond a font, which has a built-in copy.
/// </summary>
public static class ErrorScreen
{
    public const string SceneName = "ErrorScreen";
    public const string MessagePath = "ErrorCanvas/Message";

    public static CodeSceneSource Source() => new CodeSceneSource().Add(SceneName, Build);

    /// <summary>The text the screen shows for a runtime, from the last scene that failed.</summary>
    public static string MessageFor(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var failure = runtime.Scenes.LastFailure ?? "The title screen could not be opened.";
        var log = Path.Combine(runtime.Folders.DataFolder, "logs", "saltlight.log");
        return "Saltlight could not show its title screen.\n\n" + failure
            + "\n\nThe log with the details is at:\n" + log
            + "\n\nYour progress has not been touched. Reinstalling the game's content usually mends this.";
    }

    private static void Build(Runtime runtime)
    {
        var message = MessageFor(runtime);
        runtime.Log.Error("Showing the error screen: " + message.Replace("\n\n", " ", StringComparison.Ordinal).Replace('\n', ' '));
        var canvasObject = new SceneObject(runtime, "ErrorCanvas");
        canvasObject.AddComponent<UIRect>();
        canvasObject.AddComponent<Canvas>();
        var back = canvasObject.AddComponent<UIImage>();
        back.color = new Color(0.07f, 0.06f, 0.1f, 1f);
        back.raycastTarget = false;
        var textObject = new SceneObject(runtime, "Message", canvasObject.Scene);
        textObject.Transform.SetParent(canvasObject.Transform, false);
        textObject.AddComponent<UIRect>().Set(new Vector2(0.1f, 0.1f), new Vector2(0.9f, 0.9f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var text = textObject.AddComponent<UIText>();
        text.text = message;
        text.fontSize = 26f;
        text.richText = false;
        text.color = new Color(1f, 0.93f, 0.82f, 1f);
        text.horizontalAlignment = UIHorizontalAlignment.Center;
        text.verticalAlignment = UIVerticalAlignment.Middle;
        text.raycastTarget = false;
    }
}
