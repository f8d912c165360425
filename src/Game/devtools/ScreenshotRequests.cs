using Saltlight.Engine;

namespace Saltlight.Game.Devtools;

/// <summary>Screenshots the game asks for; the window host takes them after drawing the frame (a headless run has none to take).</summary>
public sealed class ScreenshotRequests
{
    private readonly Queue<(string file, int scale)> pending = new();

    public static ScreenshotRequests For(Runtime runtime)
    {
        var r = runtime.GetService<ScreenshotRequests>();
        if (r is null)
        {
            r = new ScreenshotRequests();
            runtime.SetService(r);
        }
        return r;
    }

    public int Count => pending.Count;

    public void Ask(string file, int scale) => pending.Enqueue((file, Math.Clamp(scale, 1, 8)));

    public bool TryTake(out string file, out int scale)
    {
        if (pending.TryDequeue(out var r))
        {
            (file, scale) = r;
            return true;
        }
        file = "";
        scale = 1;
        return false;
    }
}
