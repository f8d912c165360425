using Saltlight.Engine.Scenes;
using Saltlight.Engine.Timing;

namespace Saltlight.Game.Level;

/// <summary>
/// Replays, for a level started past its first stage, the lasting effects of the days that were
/// skipped (what their cutscenes would have moved, switched or unlocked). The level manager calls
/// <see cref="DaySkipInit"/> once, after the first set-up of the day or night, so the visibility
/// lists have already been applied. One subclass per chapter that needs one.
/// </summary>
public class DaySkip : Component
{
    /// <summary>Stage 2 runs only <see cref="Day3Init"/>, stage 1 only <see cref="Day2Init"/>.</summary>
    public void DaySkipInit(int dayIndex)
    {
        switch (dayIndex)
        {
            case 2:
                Day3Init();
                break;
            case 1:
                Day2Init();
                break;
        }
    }

    /// <summary>The level starts at stage 1.</summary>
    public virtual void Day2Init()
    {
    }

    /// <summary>The level starts at stage 2.</summary>
    public virtual void Day3Init()
    {
    }

    /// <summary>
    /// Calls an operation by name on every component of an object (a level script another part of the
    /// game owns); an object without it is a content fault, logged with the object's path.
    /// </summary>
    protected void CallOn(SceneObject? target, string operation)
    {
        if (target is null)
        {
            Log.Error($"{GetType().Name} on {Object.Path}: no object to call {operation} on");
            return;
        }
        var called = false;
        foreach (var c in target.Components)
        {
            if (NamedCalls.Find(c.GetType(), operation) is { } method)
            {
                NamedCalls.Call(method, c, null);
                called = true;
            }
        }
        if (!called)
        {
            Log.Error($"{GetType().Name} on {Object.Path}: {target.Path} has no {operation}");
        }
    }

    /// <summary>Switches off a component found by its type's name (a tutorial the skipped days already taught).</summary>
    protected static void DisableByName(SceneObject? target, string typeName)
    {
        if (target is null)
        {
            return;
        }
        foreach (var c in target.Components)
        {
            if (c.GetType().Name == typeName)
            {
                c.Enabled = false;
            }
        }
    }
}
