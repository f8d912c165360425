using System.Numerics;

namespace Saltlight.Engine.Tweening;

/// <summary>
/// The descriptor of one tween, returned by every tween call so options can be chained:
/// <c>Tween.Alpha(plane, 0f, 0.5f).SetDelay(0.2f).SetOnComplete(Hide)</c>. It is a small value that
/// remembers the tween's <see cref="id"/>; once the tween has ended (finished or cancelled) every
/// option and command on it does nothing, so keeping a handle in a field is always safe.
/// <c>default</c> is "no tween".
/// </summary>
public readonly struct TweenHandle : IEquatable<TweenHandle>
{
    private readonly TweenState? state;

    internal TweenHandle(TweenState state)
    {
        this.state = state;
        id = state.id;
    }

    /// <summary>Unique within its runtime; 0 for "no tween".</summary>
    public int id { get; }

    /// <summary>True from the call until the tween finishes or is cancelled (delayed and paused count).</summary>
    public bool IsRunning => Live != null;

    public bool IsPaused => Live?.paused ?? false;

    /// <summary>Share of the current leg passed, 0–1, before easing; 1 once the tween is over.</summary>
    public float Progress
    {
        get
        {
            var s = Live;
            if (s is null)
            {
                return 1f;
            }
            if (!s.started || s.time <= 0f)
            {
                return s.started ? 1f : 0f;
            }
            return (float)Math.Clamp(s.passed / s.time, 0.0, 1.0);
        }
    }

    /// <summary>Seconds per leg.</summary>
    public float Time => Live?.time ?? 0f;

    /// <summary>Seconds left before the tween starts moving.</summary>
    public float Delay => (float)(Live?.delay ?? 0.0);

    internal TweenState? Live => state != null && state.alive && state.id == id ? state : null;

    public TweenHandle SetDelay(float seconds)
    {
        var s = Live;
        if (s != null && !s.started)
        {
            s.delay = Math.Max(0f, seconds);
        }
        return this;
    }

    /// <summary>Changes the seconds per leg, also while running (the time already passed stays).</summary>
    public TweenHandle SetTime(float seconds)
    {
        Live?.time = seconds;
        return this;
    }

    public TweenHandle SetEase(Ease ease)
    {
        var s = Live;
        if (s != null)
        {
            s.ease = ease;
            s.curve = null;
        }
        return this;
    }

    /// <summary>A custom curve from progress 0–1 to eased progress (may overshoot, as a designer's curve can).</summary>
    public TweenHandle SetEase(Func<float, float> curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        Live?.curve = curve;
        return this;
    }

    /// <summary>There and back <paramref name="count"/> times (each round trip is two legs); −1 without end.</summary>
    public TweenHandle SetLoopPingPong(int count = -1)
    {
        var s = Live;
        if (s != null)
        {
            s.loop = TweenLoop.PingPong;
            s.legsLeft = count < 0 ? -1 : Math.Max(1, count) * 2;
        }
        return this;
    }

    /// <summary>From the start to the end <paramref name="count"/> times, jumping back each time; −1 without end.</summary>
    public TweenHandle SetLoopClamp(int count = -1)
    {
        var s = Live;
        if (s != null)
        {
            s.loop = TweenLoop.Clamp;
            s.legsLeft = count < 0 ? -1 : Math.Max(1, count);
        }
        return this;
    }

    /// <summary>Called once, in the tween pass of the frame the tween reaches its end.</summary>
    public TweenHandle SetOnComplete(Action? callback)
    {
        Live?.onComplete = callback;
        return this;
    }

    /// <summary>
    /// Called at every step after the value is written: with the value itself for one-number tweens
    /// (plain values, alpha, single axes, rotations), otherwise with the eased progress.
    /// </summary>
    public TweenHandle SetOnUpdate(Action<float>? callback)
    {
        Live?.onUpdateFloat = callback;
        return this;
    }

    /// <summary>Called at every step with the current value as a 2D vector (x and y of it).</summary>
    public TweenHandle SetOnUpdate(Action<Vector2>? callback)
    {
        Live?.onUpdateVector2 = callback;
        return this;
    }

    /// <summary>Called at every step with the current value as a 3D vector (positions, scales, paths).</summary>
    public TweenHandle SetOnUpdate(Action<Vector3>? callback)
    {
        Live?.onUpdateVector3 = callback;
        return this;
    }

    /// <summary>Called at every step with the current value as a colour (colour tweens).</summary>
    public TweenHandle SetOnUpdate(Action<Color>? callback)
    {
        Live?.onUpdateColor = callback;
        return this;
    }

    /// <summary>Runs on unscaled time, so the tween moves while the game is paused (time scale 0).</summary>
    public TweenHandle SetIgnoreTimeScale(bool ignore = true)
    {
        Live?.ignoreTimeScale = ignore;
        return this;
    }

    public TweenHandle SetFrom(float value) => SetFromRaw(new Vector4(value, 0f, 0f, 0f));
    public TweenHandle SetFrom(Vector2 value) => SetFromRaw(new Vector4(value, 0f, 0f));
    public TweenHandle SetFrom(Vector3 value) => SetFromRaw(new Vector4(value, 0f));
    public TweenHandle SetFrom(Color value) => SetFromRaw(value.ToVector4());

    /// <summary>Path tweens: turn the object about the screen axis to face along the path.</summary>
    public TweenHandle SetOrientToPath(bool orient = true)
    {
        Live?.orientToPath = orient;
        return this;
    }

    public TweenHandle Pause()
    {
        Live?.paused = true;
        return this;
    }

    public TweenHandle Resume()
    {
        Live?.paused = false;
        return this;
    }

    /// <summary>Stops the tween where it is; with <paramref name="callComplete"/> its completion runs now.</summary>
    public void Cancel(bool callComplete = false)
    {
        var s = Live;
        if (s != null)
        {
            s.service.CancelState(s, callComplete);
        }
    }

    private TweenHandle SetFromRaw(Vector4 value)
    {
        var s = Live;
        if (s != null && !s.started)
        {
            s.from = value;
            s.hasFrom = true;
        }
        return this;
    }

    public bool Equals(TweenHandle other) => id == other.id && ReferenceEquals(state, other.state);
    public override bool Equals(object? obj) => obj is TweenHandle h && Equals(h);
    public override int GetHashCode() => id;
    public static bool operator ==(TweenHandle a, TweenHandle b) => a.Equals(b);
    public static bool operator !=(TweenHandle a, TweenHandle b) => !a.Equals(b);
    public override string ToString() => IsRunning ? $"tween {id}" : $"tween {id} (ended)";
}
