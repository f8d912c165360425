namespace Saltlight.Engine.Animation;

/// <summary>
/// A key of a <see cref="Curve"/>: the value at a time and the slopes arriving at and leaving it.
/// An infinite slope holds the value until the next key (a step).
/// </summary>
public struct Keyframe
{
    public float time;
    public float value;
    public float inTangent;
    public float outTangent;

    public Keyframe(float time, float value)
    {
        this.time = time;
        this.value = value;
    }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
    }

    public override readonly string ToString() => FormattableString.Invariant($"({time}, {value}, {inTangent}, {outTangent})");
}
