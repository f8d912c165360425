using System.Numerics;

namespace Saltlight.Engine.Input;

/// <summary>
/// One finger in this frame. Positions are screen pixels with the origin at the bottom-left and y
/// up; <see cref="deltaPosition"/> is the movement since the previous frame.
/// </summary>
public readonly record struct Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase);
