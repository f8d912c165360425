using System.Numerics;
using Saltlight.Engine.Scenes;

namespace Saltlight.Game.Presentation;

/// <summary>
/// Moves scenery in the wind after every frame: a slow lean (degrees), a sideways drift (world units)
/// and a breathing width, on a swell plus a quicker flutter. The phase follows the object's world x,
/// so gusts roll across a row of trees instead of every crown nodding together.
/// </summary>
public sealed class WindSway : Component
{
    /// <summary>Degrees of lean at the strongest gust.</summary>
    public float lean = 2f;
    /// <summary>World units of sideways drift at the strongest gust.</summary>
    public float drift = 0.03f;
    /// <summary>Fraction by which the width breathes.</summary>
    public float breathe = 0.015f;
    /// <summary>Seconds for one swell.</summary>
    public float period = 3.2f;
    /// <summary>Radians of phase per world unit along x.</summary>
    public float travel = 0.45f;

    public Vector3 restPosition;
    public float restAngle;
    public Vector3 restScale;
    public float clock;
    /// <summary>Where in the gust this object is, from its world x at rest.</summary>
    public float phase;

    protected override void Start()
    {
        phase = Transform.Position.X * travel;
        restPosition = Transform.LocalPosition;
        restAngle = Transform.LocalAngle;
        restScale = Transform.LocalScale;
    }

    protected override void LateUpdate()
    {
        clock += Time.deltaTime;
        var g = Gust(clock, period, phase);
        Transform.LocalPosition = restPosition + new Vector3(drift * g, 0f, 0f);
        Transform.LocalAngle = restAngle - (lean * g);
        Transform.LocalScale = restScale with { X = restScale.X * (1f + (breathe * g)) };
    }

    /// <summary>The wind's strength in −1..1 at a time: a swell with a smaller flutter on it.</summary>
    public static float Gust(float time, float period, float phase)
    {
        var w = 2f * MathF.PI / MathF.Max(0.1f, period);
        return (0.75f * MathF.Sin((w * time) + phase)) + (0.25f * MathF.Sin((w * 2.7f * time) + (phase * 1.9f)));
    }
}
