using System.Numerics;
using Saltlight.Engine;

namespace Saltlight.Game.Player.Navigation;

/// <summary>One square of the grid's debug view: centre, side and colour.</summary>
public readonly record struct GridDebugCell(Vector2 Centre, float Size, Color Colour);
