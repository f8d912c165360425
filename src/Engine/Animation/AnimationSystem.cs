namespace Saltlight.Engine.Animation;

/// <summary>
/// The animation stage of the frame: every enabled animator on an active object advances by the
/// frame time (game or real, by its update mode), takes its transitions, fires its events and writes
/// its curves. Animators enabled or disabled by an event take effect from the next frame.
/// </summary>
public sealed class AnimationSystem : IFrameSystem
{
    private Animator[] snapshot = new Animator[64];

    /// <summary>Adds the system to a runtime (once).</summary>
    public static AnimationSystem Install(Runtime runtime)
    {
        if (runtime.GetService<AnimationSystem>() is { } existing)
        {
            return existing;
        }
        var system = new AnimationSystem();
        runtime.SetService(system);
        runtime.AddSystem(FrameStage.Animation, system);
        return system;
    }

    public void Run(Runtime runtime)
    {
        var set = runtime.Statics.GetOrCreate<AnimatorRegistry>().Animators;
        var n = set.Count;
        if (snapshot.Length < n)
        {
            snapshot = new Animator[Math.Max(n, snapshot.Length * 2)];
        }
        for (var i = 0; i < n; i++)
        {
            snapshot[i] = set[i];
        }
        var scaled = runtime.Time.deltaTime;
        var unscaled = runtime.Time.unscaledDeltaTime;
        for (var i = 0; i < n; i++)
        {
            var a = snapshot[i];
            snapshot[i] = null!;
            if (!a.IsActiveAndEnabled)
            {
                continue;
            }
            try
            {
                a.Evaluate(a.updateMode == AnimatorUpdateMode.UnscaledTime ? unscaled : scaled);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                runtime.Log.Error($"{e.GetType().Name} in Animator on {a.Object.Path}: {e.Message}\n{e.StackTrace}");
            }
        }
    }
}
