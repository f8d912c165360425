using Saltlight.Engine.Input;
using Saltlight.Engine.Scenes;

namespace Saltlight.Game.Devtools;

/// <summary>
/// The screenshot keys: P saves the screen at <see cref="size"/> times its resolution as
/// <see cref="imageName"/> + <see cref="imageNum"/> + ".png" in the screenshot folder; T flips the
/// time scale between 0 and 1. The window host takes the picture once the frame is drawn.
/// </summary>
public sealed class ScreenCapturer : Component
{
    public string imageName = "Screen";
    public int imageNum = 3;
    public int size = 4;

    protected override void Update()
    {
        var input = Runtime.GetService<InputState>();
        if (input is null)
        {
            return;
        }
        if (input.GetKeyDown(Key.P))
        {
            var file = Path.Combine(DevTools.ScreenshotFolder(Runtime), imageName + imageNum + ".png");
            ScreenshotRequests.For(Runtime).Ask(file, size);
            Log.Info("Screenshot asked for: " + file);
            imageNum++;
        }
        if (input.GetKeyDown(Key.T))
        {
            Time.timeScale = MathF.Abs(Time.timeScale - 1f);
        }
    }
}
