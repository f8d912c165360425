namespace Saltlight.Engine.Timing;

/// <summary>
/// The frame clock of one runtime. Game time advances by the frame time times the time scale;
/// unscaled time always advances. The physics step is fixed and the number of steps per frame is
/// capped, so a long frame is caught up only partly instead of spiralling.
/// </summary>
public sealed class Clock
{
    private float scale = 1f;
    private float sceneLoadTime;

    /// <summary>Longest frame the clock accepts; longer host frames are clamped to it.</summary>
    public float maximumDeltaTime = 1f / 3f;
    public float fixedDeltaTime = 0.02f;
    public int maxPhysicsStepsPerFrame = 8;
    public int targetFrameRate = 60;

    public float time { get; private set; }
    public float deltaTime { get; private set; }
    public float unscaledTime { get; private set; }
    public float unscaledDeltaTime { get; private set; }
    public float fixedTime { get; private set; }
    public int frameCount { get; private set; }
    public float timeSinceLevelLoad => time - sceneLoadTime;
    /// <summary>True while the physics moments run; deltaTime reads the fixed step then.</summary>
    public bool inFixedStep { get; private set; }
    internal double fixedAccumulator;

    public float timeScale
    {
        get => scale;
        set => scale = Math.Max(0f, value);
    }

    internal void BeginFrame(float hostDelta)
    {
        var dt = Math.Clamp(hostDelta, 0f, maximumDeltaTime);
        unscaledDeltaTime = dt;
        unscaledTime += dt;
        deltaTime = dt * scale;
        time += deltaTime;
        fixedAccumulator += deltaTime;
    }

    /// <summary>How many physics steps this frame runs (the rest carries over, beyond the cap it is dropped).</summary>
    internal int TakePhysicsSteps()
    {
        var steps = (int)Math.Floor((fixedAccumulator + 1e-6) / fixedDeltaTime);
        if (steps > maxPhysicsStepsPerFrame)
        {
            steps = maxPhysicsStepsPerFrame;
            fixedAccumulator = 0;
        }
        else
        {
            fixedAccumulator -= steps * fixedDeltaTime;
            if (fixedAccumulator < 0)
            {
                fixedAccumulator = 0;
            }
        }
        return steps;
    }

    private float savedDelta;

    internal void EnterFixedStep()
    {
        inFixedStep = true;
        savedDelta = deltaTime;
        deltaTime = fixedDeltaTime;
        fixedTime += fixedDeltaTime;
    }

    internal void LeaveFixedStep()
    {
        inFixedStep = false;
        deltaTime = savedDelta;
    }

    internal void EndFrame() => frameCount++;

    internal void OnSceneLoaded() => sceneLoadTime = time;
}
