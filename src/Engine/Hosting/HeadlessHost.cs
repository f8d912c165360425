namespace Saltlight.Engine.Hosting;

/// <summary>
/// Runs a runtime without a window at a fixed frame time, and gives tests and the autoplay bot a
/// small step language: frames, seconds counted in frames, and waits on a condition with a limit.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(Runtime? runtime = null, float frameTime = 1f / 60f)
    {
        Runtime = runtime ?? new Runtime(new RuntimeOptions { LogToConsole = false });
        FrameTime = frameTime;
    }

    public Runtime Runtime { get; }
    public float FrameTime { get; set; }
    public int FramesRun { get; private set; }

    /// <summary>Called before every frame (scripted input goes here).</summary>
    public event Action<HeadlessHost>? BeforeFrame;

    public void Frame()
    {
        Runtime.MakeCurrent();
        BeforeFrame?.Invoke(this);
        Runtime.Step(FrameTime);
        FramesRun++;
    }

    public HeadlessHost Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            Frame();
        }
        return this;
    }

    /// <summary>Runs as many frames as the seconds take at the host's frame time (rounded up).</summary>
    public HeadlessHost Seconds(float seconds) => Frames((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

    /// <summary>Runs frames until the condition holds; fails with the description after maxFrames.</summary>
    public int Until(Func<bool> condition, int maxFrames, string? what = null)
    {
        for (var i = 0; i <= maxFrames; i++)
        {
            if (condition())
            {
                return i;
            }
            if (i < maxFrames)
            {
                Frame();
            }
        }
        throw new TimeoutException($"{what ?? "condition"} did not hold within {maxFrames} frames");
    }

    /// <summary>A named step: runs the action now; the name appears in the failure if it throws.</summary>
    public HeadlessHost Step(string name, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new StepFailedException(name, e);
        }
        return this;
    }

    public void Dispose() => Runtime.Dispose();
}

public sealed class StepFailedException(string step, Exception inner) : Exception($"step '{step}' failed: {inner.Message}", inner)
{
    public string StepName { get; } = step;
}
