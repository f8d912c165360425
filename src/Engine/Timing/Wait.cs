namespace Saltlight.Engine.Timing;

/// <summary>
/// What a timed routine waits for before it goes on. Routines are iterators of <see cref="Wait"/>;
/// <c>yield return Wait.NextFrame</c> (or <c>default</c>) resumes in the next frame's routine pass.
/// </summary>
public readonly struct Wait
{
    internal enum Kind : byte { NextFrame, Seconds, RealSeconds, EndOfFrame, Until, While, Nested, Routine }

    internal readonly Kind kind;
    internal readonly float duration;
    internal readonly Func<bool>? condition;
    internal readonly IEnumerator<Wait>? nested;
    internal readonly Timing.Routine? other;

    private Wait(Kind kind, float duration = 0, Func<bool>? condition = null, IEnumerator<Wait>? nested = null, Timing.Routine? other = null)
    {
        this.kind = kind;
        this.duration = duration;
        this.condition = condition;
        this.nested = nested;
        this.other = other;
    }

    public static Wait NextFrame => default;
    /// <summary>Resumes at the end of the frame, after the after-every-frame moments and tweens.</summary>
    public static Wait EndOfFrame => new(Kind.EndOfFrame);
    /// <summary>Seconds of game time (stands still while the time scale is 0).</summary>
    public static Wait Seconds(float seconds) => new(Kind.Seconds, seconds);
    /// <summary>Seconds of real time (runs on while the game is paused).</summary>
    public static Wait RealSeconds(float seconds) => new(Kind.RealSeconds, seconds);
    public static Wait Until(Func<bool> condition) => new(Kind.Until, condition: condition);
    public static Wait While(Func<bool> condition) => new(Kind.While, condition: condition);
    /// <summary>Runs another routine to its end as a part of this one.</summary>
    public static Wait For(IEnumerator<Wait> routine) => new(Kind.Nested, nested: routine);
    /// <summary>Waits for an already running routine to finish.</summary>
    public static Wait For(Timing.Routine routine) => new(Kind.Routine, other: routine);

    /// <summary>A routine that ends at once: what an operation returns when, this time, it has nothing to wait for.</summary>
    public static IEnumerator<Wait> Nothing()
    {
        yield break;
    }
}
