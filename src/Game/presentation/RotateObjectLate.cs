using System.Numerics;
using Saltlight.Engine.Scenes;

namespace Saltlight.Game.Presentation;

/// <summary>Turns the object steadily after the animation has posed it (a mill wheel, a weather vane).</summary>
public sealed class RotateObjectLate : Component
{
    /// <summary>Degrees per second about each axis.</summary>
    public Vector3 rotateAmount;
    public Vector3 rot;

    protected override void Start() => rot = Transform.LocalEulerAngles;

    protected override void LateUpdate()
    {
        rot += rotateAmount * Time.deltaTime;
        Transform.LocalEulerAngles = rot;
    }
}
