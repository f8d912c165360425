namespace Saltlight.Engine.Animation;

/// <summary>What a clip's curve drives on the object at its path.</summary>
public enum AnimatedProperty
{
    LocalPositionX,
    LocalPositionY,
    LocalPositionZ,
    LocalRotationX,
    LocalRotationY,
    LocalRotationZ,
    LocalScaleX,
    LocalScaleY,
    LocalScaleZ,
    /// <summary>Colour channels of the object's sprite renderer.</summary>
    ColorR,
    ColorG,
    ColorB,
    ColorA,
    /// <summary>The object's own active switch: on above 0.5.</summary>
    Active,
    /// <summary>A float, int or bool field or property of a component, named by type and member.</summary>
    ComponentField,
    /// <summary>A float parameter of the animator's controller.</summary>
    Parameter,
}
