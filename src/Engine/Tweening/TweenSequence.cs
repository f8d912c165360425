namespace Saltlight.Engine.Tweening;

/// <summary>
/// Tweens, pauses and calls that run one after another, timed from the moment the sequence was made.
/// <see cref="Append(TweenHandle)"/> places a tween after everything appended so far;
/// <see cref="Insert"/> places one alongside the step appended last. Set a tween's own options
/// (delay, loops) before handing it over: the sequence reads its length then, and a tween's own delay
/// is added to its place. Endless loops make every later step wait for ever.
/// </summary>
public sealed class TweenSequence
{
    private readonly Tweens tweens;
    private readonly double startedAt;
    private readonly List<TweenHandle> steps = new();
    private double cursor;
    private double lastStart;

    internal TweenSequence(Tweens tweens, double startedAt)
    {
        this.tweens = tweens;
        this.startedAt = startedAt;
    }

    /// <summary>Seconds from the sequence's start to the end of its last step.</summary>
    public float Duration => (float)cursor;

    /// <summary>True while any of its steps is still waiting or running.</summary>
    public bool IsRunning
    {
        get
        {
            foreach (var s in steps)
            {
                if (s.IsRunning)
                {
                    return true;
                }
            }
            return false;
        }
    }

    public TweenSequence Append(TweenHandle tween)
    {
        Place(tween, cursor);
        return this;
    }

    /// <summary>Runs the tween alongside the step appended last (both start together).</summary>
    public TweenSequence Insert(TweenHandle tween)
    {
        Place(tween, lastStart);
        return this;
    }

    /// <summary>A pause of this many seconds before the next appended step.</summary>
    public TweenSequence Append(float seconds)
    {
        cursor += Math.Max(0f, seconds);
        return this;
    }

    /// <summary>A call at this point of the sequence.</summary>
    public TweenSequence Append(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var h = tweens.AppendCall(cursor - Elapsed, callback);
        steps.Add(h);
        lastStart = cursor;
        return this;
    }

    /// <summary>Cancels every step not yet over.</summary>
    public void Cancel()
    {
        foreach (var s in steps)
        {
            s.Cancel();
        }
    }

    public void Pause()
    {
        foreach (var s in steps)
        {
            s.Pause();
        }
    }

    public void Resume()
    {
        foreach (var s in steps)
        {
            s.Resume();
        }
    }

    private double Elapsed => tweens.Now - startedAt;

    private void Place(TweenHandle tween, double at)
    {
        var s = tween.Live;
        if (s is null)
        {
            return;
        }
        var length = s.Remaining;
        if (!s.started)
        {
            s.delay += Math.Max(0.0, at - Elapsed);
        }
        var end = at + length;
        steps.Add(tween);
        lastStart = at;
        cursor = Math.Max(cursor, end);
    }
}
