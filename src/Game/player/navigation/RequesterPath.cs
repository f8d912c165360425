using System.Numerics;

namespace Saltlight.Game.Player.Navigation;

/// <summary>The last path reported to one requester (the object its callback belongs to).</summary>
public readonly record struct RequesterPath(object Requester, Vector2 Start, Vector2[] Waypoints, bool Success);
