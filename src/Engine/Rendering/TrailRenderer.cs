using System.Numerics;
using Saltlight.Engine.Animation;
using Saltlight.Engine.Tweening;

namespace Saltlight.Engine.Rendering;

/// <summary>
/// A fading ribbon behind a moving object. Each frame before drawing it records the object's
/// position (when it moved at least <see cref="minVertexDistance"/>) and forgets points older than
/// <see cref="time"/> seconds of game time; the newest point is always the object itself.
/// </summary>
public sealed class TrailRenderer : Renderer, IColorTweenable
{
    Color IColorTweenable.TweenColor { get => color; set => color = value; }

    private Vector2[] points = new Vector2[32];
    private float[] stamps = new float[32];
    private int head; // index of the oldest point
    private int count;
    private Vector2 current;
    private bool hasCurrent;

    /// <summary>Seconds a point lives; 0 hides the trail.</summary>
    public float time = 5f;
    public float minVertexDistance = 0.1f;
    public bool emitting = true;
    public float startWidth = 1f;
    public float endWidth;
    public float widthMultiplier = 1f;
    /// <summary>When set, the width from the head (0) to the tail (1) times <see cref="widthMultiplier"/>.</summary>
    public Curve? widthCurve;
    /// <summary>Colour at the head (newest) and at the tail (oldest).</summary>
    public Color startColor = Color.White;
    public Color endColor = Color.Clear;

    public Color color
    {
        get => startColor;
        set
        {
            startColor = value;
            endColor = value.WithAlpha(endColor.a);
        }
    }

    /// <summary>Recorded points, not counting the head on the object.</summary>
    public int positionCount => count;

    public void Clear()
    {
        count = 0;
        head = 0;
        hasCurrent = false;
    }

    public float WidthAt(float t) =>
        (widthCurve != null ? widthCurve.Evaluate(t) : startWidth + (endWidth - startWidth) * t) * widthMultiplier;

    /// <summary>Recorded point i, 0 the oldest, and its age in seconds at <paramref name="now"/>.</summary>
    public Vector2 GetPoint(int i, float now, out float age)
    {
        var k = (head + i) % points.Length;
        age = now - stamps[k];
        return points[k];
    }

    internal Vector2 Head => current;

    internal void Record(float now)
    {
        current = Transform.Position2D;
        hasCurrent = true;
        while (count > 0 && (time <= 0f || now - stamps[head] > time))
        {
            head = (head + 1) % points.Length;
            count--;
        }
        if (!emitting || time <= 0f)
        {
            return;
        }
        if (count > 0)
        {
            var last = points[(head + count - 1) % points.Length];
            if (Vector2.DistanceSquared(last, current) < minVertexDistance * minVertexDistance)
            {
                return;
            }
        }
        if (count == points.Length)
        {
            Grow();
        }
        var at = (head + count) % points.Length;
        points[at] = current;
        stamps[at] = now;
        count++;
    }

    private void Grow()
    {
        var n = points.Length * 2;
        var p = new Vector2[n];
        var s = new float[n];
        for (var i = 0; i < count; i++)
        {
            var k = (head + i) % points.Length;
            p[i] = points[k];
            s[i] = stamps[k];
        }
        points = p;
        stamps = s;
        head = 0;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Clear();
    }

    public override Rect bounds
    {
        get
        {
            var c = hasCurrent ? current : Transform.Position2D;
            float minX = c.X, minY = c.Y, maxX = c.X, maxY = c.Y;
            for (var i = 0; i < count; i++)
            {
                var q = points[(head + i) % points.Length];
                minX = MathF.Min(minX, q.X);
                minY = MathF.Min(minY, q.Y);
                maxX = MathF.Max(maxX, q.X);
                maxY = MathF.Max(maxY, q.Y);
            }
            var h = MathF.Max(MathF.Abs(startWidth), MathF.Abs(endWidth)) * MathF.Abs(widthMultiplier) * 0.5f;
            return new Rect(minX - h, minY - h, maxX - minX + 2 * h, maxY - minY + 2 * h);
        }
    }

    internal override bool HasContent => count >= 1 && time > 0f;

    internal override DrawItemKind Kind => DrawItemKind.Trail;
}
