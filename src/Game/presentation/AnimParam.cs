using Saltlight.Engine.Animation;

namespace Saltlight.Game.Presentation;

/// <summary>One saved animation parameter: its kind, name and (for floats, integers and bools) value.</summary>
public sealed class AnimParam
{
    public AnimatorParameterType type;
    public string paramName = "";
    public object? data;

    public object? getData() => data;
}
