namespace Saltlight.Engine.Input;

/// <summary>Gamepad buttons by their place on the pad (the bottom face button is <see cref="South"/>).</summary>
public enum PadButton
{
    South,
    East,
    West,
    North,
    LeftShoulder,
    RightShoulder,
    Select,
    Start,
    DpadUp,
    DpadDown,
    DpadLeft,
    DpadRight,
}
