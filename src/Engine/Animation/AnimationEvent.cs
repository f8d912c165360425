namespace Saltlight.Engine.Animation;

/// <summary>
/// A keyed moment of a clip that calls an operation by name on every component of the animator's
/// object. The operation takes nothing, one int, float, string or object (the matching argument
/// below is passed), or the event itself.
/// </summary>
public sealed class AnimationEvent
{
    public float time;
    public string functionName = "";
    public int intParameter;
    public float floatParameter;
    public string stringParameter = "";
    public object? objectReferenceParameter;

    public AnimationEvent()
    {
    }

    public AnimationEvent(float time, string functionName)
    {
        this.time = time;
        this.functionName = functionName;
    }

    public override string ToString() => FormattableString.Invariant($"{functionName}@{time}");
}
