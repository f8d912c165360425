namespace Saltlight.Engine.Animation;

/// <summary>
/// One animated number of a clip: the child path from the animator's object ("" is the object
/// itself, "Sprites/Neck" a descendant), what it drives there, and the curve.
/// </summary>
public sealed class CurveBinding
{
    public CurveBinding(string path, AnimatedProperty property, Curve curve, string? componentType = null, string? member = null)
    {
        this.path = path;
        this.property = property;
        this.curve = curve;
        this.componentType = componentType;
        this.member = member;
    }

    public string path { get; }
    public AnimatedProperty property { get; }
    public Curve curve { get; set; }
    /// <summary>For <see cref="AnimatedProperty.ComponentField"/>: the component's type name.</summary>
    public string? componentType { get; }
    /// <summary>The field or property name, or the parameter name for <see cref="AnimatedProperty.Parameter"/>.</summary>
    public string? member { get; }

    public override string ToString() => property switch
    {
        AnimatedProperty.ComponentField => $"{path}:{componentType}.{member}",
        AnimatedProperty.Parameter => $"parameter {member}",
        _ => $"{path}:{property}",
    };
}
