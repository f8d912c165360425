/*
 * Blends, steps, wraps and damps floats and vectors. Nothing is stored between calls: the caller
 * of SmoothDamp keeps the velocity and must pass the same variable back for each value it follows.
 * Blends and curves limit t through Clamp01, so input beyond the ends stops there, while
 * LerpUnclamped extrapolates. PingPong and DeltaAngle build on Repeat, and the vector forms of
 * SmoothDamp on the float one.
 */
using System.Numerics;

namespace Saltlight.Engine.Platform;

/// <summary>The small maths the game's components use.</summary>
public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static float Clamp01(float v) => Math.Clamp(v, 0f, 1f);
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => Vector2.Lerp(a, b, Clamp01(t));
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Clamp01(t));

    /// <summary>
    /// Equal ends return 0 instead of dividing by zero. The range may run downwards: from 10 to 0,
    /// v = 5 gives -5 / -10 = 0.5.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Clamp01((v - a) / (b - a));

    /// <summary>Rounds to the nearest integer, halves to the even neighbour (2.5 → 2, 3.5 → 4).</summary>
    public static int RoundToInt(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);

    /// <summary>
    /// The tolerance grows with the larger magnitude: near 1000 it is about 0.001. Against zero it
    /// shrinks with the other value, so 1e-10 does not match 0.
    /// </summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8);

    /// <summary>
    /// Landing on the target once it is within maxDelta prevents overshoot; a negative maxDelta
    /// moves away from it.
    /// </summary>
    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistance)
    {
        var d = target - current;
        var len = d.Length();
        // The zero-length test matters when maxDistance is negative, where d / len would otherwise
        // divide by zero.
        return len <= maxDistance || len == 0f ? target : current + d / len * maxDistance;
    }

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        var d = target - current;
        var len = d.Length();
        return len <= maxDistance || len == 0f ? target : current + d / len * maxDistance;
    }

    /// <summary>
    /// Floor rather than a remainder keeps negative input in range: -30 with length 360 gives -30 +
    /// 360 = 330. The clamp absorbs rounding, so the result can equal length itself. A negative
    /// length makes Math.Clamp throw.
    /// </summary>
    public static float Repeat(float t, float length) => Math.Clamp(t - MathF.Floor(t / length) * length, 0f, length);

    public static float PingPong(float t, float length)
    {
        t = Repeat(t, length * 2f);
        // Folds the second half of the doubled period back: with length 3, t = 4 gives 3 - |4 - 3|
        // = 2.
        return length - MathF.Abs(t - length);
    }

    public static float DeltaAngle(float current, float target)
    {
        // Gives the shortest signed turn, above -180 and up to 180: from 350 to 10 is 20, from 10
        // to 350 is 340 - 360 = -20.
        var d = Repeat(target - current, 360f);
        return d > 180f ? d - 360f : d;
    }

    public static float SmoothStep(float from, float to, float t)
    {
        t = Clamp01(t);
        // Eases with zero slope at both ends; t = 0.25 becomes 0.15625.
        t = -2f * t * t * t + 3f * t * t;
        return to * t + from * (1f - t);
    }

    /// <summary>Critically damped spring towards a target; velocity is carried between calls.</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime, float maxSpeed = float.PositiveInfinity)
    {
        // Keeps the division below finite when smoothTime is zero or negative.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        // Approximates e^-x, the decay over this step.
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var originalTo = target;
        var maxChange = maxSpeed * smoothTime;
        // Shortening the gap is what enforces maxSpeed; the working target then moves closer, so
        // the real one is kept in originalTo.
        change = Math.Clamp(change, -maxChange, maxChange);
        target = current - change;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        // True when the step has passed the real target from either side; the result is then
        // pinned to it.
        if (originalTo - current > 0f == output > originalTo)
        {
            output = originalTo;
            velocity = (output - originalTo) / deltaTime;
        }
        return output;
    }

    /// <summary>
    /// Each axis is damped alone, so maxSpeed limits each axis and a diagonal move can be faster
    /// overall.
    /// </summary>
    public static Vector2 SmoothDamp(Vector2 current, Vector2 target, ref Vector2 velocity, float smoothTime, float deltaTime, float maxSpeed = float.PositiveInfinity)
    {
        var vx = velocity.X;
        var vy = velocity.Y;
        var x = SmoothDamp(current.X, target.X, ref vx, smoothTime, deltaTime, maxSpeed);
        var y = SmoothDamp(current.Y, target.Y, ref vy, smoothTime, deltaTime, maxSpeed);
        velocity = new Vector2(vx, vy);
        return new Vector2(x, y);
    }

    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime, float maxSpeed = float.PositiveInfinity)
    {
        var v = new Vector2(velocity.X, velocity.Y);
        var r = SmoothDamp(new Vector2(current.X, current.Y), new Vector2(target.X, target.Y), ref v, smoothTime, deltaTime, maxSpeed);
        var vz = velocity.Z;
        var z = SmoothDamp(current.Z, target.Z, ref vz, smoothTime, deltaTime, maxSpeed);
        velocity = new Vector3(v, vz);
        return new Vector3(r, z);
    }

    /// <summary>A point of the cubic Bezier curve p0–p3 at t in 0–1.</summary>
    public static Vector3 Bezier(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        t = Clamp01(t);
        var u = 1f - t;
        return u * u * u * p0 + 3f * u * u * t * p1 + 3f * u * t * t * p2 + t * t * t * p3;
    }

    /// <summary>The first derivative of the cubic Bezier curve at t.</summary>
    public static Vector3 BezierVelocity(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        // The result is change per unit of t, not per second; at t = 0 it is 3 * (p1 - p0).
        t = Clamp01(t);
        var u = 1f - t;
        return 3f * u * u * (p1 - p0) + 6f * u * t * (p2 - p1) + 3f * t * t * (p3 - p2);
    }

    public static Vector2 XY(this Vector3 v) => new(v.X, v.Y);
    public static Vector3 WithZ(this Vector2 v, float z = 0f) => new(v.X, v.Y, z);
}
