using System.Numerics;
using Saltlight.Engine.Animation;
using Saltlight.Engine.Tweening;

namespace Saltlight.Engine.Rendering;

/// <summary>
/// A polyline through its positions, in world space or in its object's space, with a width along
/// its length (start to end, or a curve over 0–1 times a multiplier) and colours from start to end.
/// </summary>
public sealed class LineRenderer : Renderer, IColorTweenable
{
    Color IColorTweenable.TweenColor { get => color; set => color = value; }

    private Vector3[] positions = new Vector3[2];
    private int count = 2;

    public bool useWorldSpace = true;
    public bool loop;
    public float startWidth = 1f;
    public float endWidth = 1f;
    public float widthMultiplier = 1f;
    /// <summary>When set, the width along the line (0 at the start, 1 at the end) times <see cref="widthMultiplier"/>.</summary>
    public Curve? widthCurve;
    public Color startColor = Color.White;
    public Color endColor = Color.White;

    /// <summary>Both ends' colour; reading gives the start colour.</summary>
    public Color color
    {
        get => startColor;
        set
        {
            startColor = value;
            endColor = value;
        }
    }

    public int positionCount
    {
        get => count;
        set
        {
            var n = Math.Max(0, value);
            if (n > positions.Length)
            {
                Array.Resize(ref positions, Math.Max(n, positions.Length * 2));
            }
            for (var i = count; i < n; i++)
            {
                positions[i] = Vector3.Zero;
            }
            count = n;
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"the line has {count} positions");
        }
        positions[index] = position;
    }

    public Vector3 GetPosition(int index) => (uint)index < (uint)count ? positions[index]
        : throw new ArgumentOutOfRangeException(nameof(index), index, $"the line has {count} positions");

    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        positionCount = points.Length;
        points.CopyTo(positions);
    }

    public ReadOnlySpan<Vector3> Positions => positions.AsSpan(0, count);

    /// <summary>Width at a fraction 0–1 of the line.</summary>
    public float WidthAt(float t) =>
        (widthCurve != null ? widthCurve.Evaluate(t) : startWidth + (endWidth - startWidth) * t) * widthMultiplier;

    public Color ColorAt(float t) => Color.LerpUnclamped(startColor, endColor, t);

    /// <summary>The position in world space.</summary>
    public Vector2 WorldPoint(int index)
    {
        var p = positions[index];
        return useWorldSpace ? new Vector2(p.X, p.Y) : Transform.TransformPoint(new Vector2(p.X, p.Y));
    }

    public override Rect bounds
    {
        get
        {
            if (count == 0)
            {
                var p = Transform.Position2D;
                return new Rect(p.X, p.Y, 0, 0);
            }
            var world = useWorldSpace ? Matrix3x2.Identity : Transform.WorldMatrix;
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue, w = 0f;
            for (var i = 0; i < count; i++)
            {
                var q = Vector2.Transform(new Vector2(positions[i].X, positions[i].Y), world);
                minX = MathF.Min(minX, q.X);
                minY = MathF.Min(minY, q.Y);
                maxX = MathF.Max(maxX, q.X);
                maxY = MathF.Max(maxY, q.Y);
                w = MathF.Max(w, MathF.Abs(WidthAt(count == 1 ? 0f : i / (float)(count - 1))));
            }
            var h = w * 0.5f;
            return new Rect(minX - h, minY - h, maxX - minX + w, maxY - minY + w);
        }
    }

    internal override bool HasContent => count >= 2;

    internal override DrawItemKind Kind => DrawItemKind.Line;
}
