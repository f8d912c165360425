using System.Numerics;
using Saltlight.Engine.Scenes;

namespace Saltlight.Engine.Tweening;

/// <summary>
/// The pooled record of one tween. Game code never holds it directly: a <see cref="TweenHandle"/>
/// remembers the id it was made for, so a handle kept past the tween's end cannot reach the record's
/// next use.
/// </summary>
internal sealed class TweenState
{
    internal readonly List<object> targets = new();
    internal readonly List<Vector4> froms = new();

    internal Tweens service = null!;
    internal int id;
    internal bool alive;
    internal TweenKind kind;
    internal SceneObject? owner;
    internal Transform? transform;
    internal object? target;
    internal bool includeChildren;
    internal BezierPath? path;
    internal bool orientToPath;

    internal Vector4 from;
    internal Vector4 to;
    internal bool hasFrom;
    internal bool started;

    internal double delay;
    internal double passed;
    internal float time;
    internal Ease ease;
    internal Func<float, float>? curve;
    internal TweenLoop loop;
    internal int legsLeft = 1; // -1: without end
    internal bool backwards;
    internal bool ignoreTimeScale;
    internal bool paused;

    internal Action? onComplete;
    internal Action<float>? onUpdateFloat;
    internal Action<Vector2>? onUpdateVector2;
    internal Action<Vector3>? onUpdateVector3;
    internal Action<Color>? onUpdateColor;

    /// <summary>Total seconds from now to the end, delay included; infinity for endless loops.</summary>
    internal float Remaining
    {
        get
        {
            if (legsLeft < 0)
            {
                return float.PositiveInfinity;
            }
            return (float)(delay + Math.Max(0.0, time * legsLeft - passed));
        }
    }

    internal float EasedAt(float p)
    {
        if (curve != null)
        {
            return curve(p);
        }
        return Easing.Evaluate(ease, p);
    }

    internal void Clear()
    {
        targets.Clear();
        froms.Clear();
        alive = false;
        owner = null;
        transform = null;
        target = null;
        includeChildren = false;
        path = null;
        orientToPath = false;
        from = to = default;
        hasFrom = started = false;
        delay = passed = 0;
        time = 0;
        ease = Ease.Linear;
        curve = null;
        loop = TweenLoop.Once;
        legsLeft = 1;
        backwards = false;
        ignoreTimeScale = false;
        paused = false;
        onComplete = null;
        onUpdateFloat = null;
        onUpdateVector2 = null;
        onUpdateVector3 = null;
        onUpdateColor = null;
    }
}
