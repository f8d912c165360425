using System.Numerics;

namespace Saltlight.Game.Player.Navigation;

/// <summary>One queued path search and the operation that receives its (way points, success).</summary>
public readonly struct PathRequest
{
    public readonly Vector2 pathStart;
    public readonly Vector2 pathEnd;
    public readonly Action<Vector2[], bool> callback;

    public PathRequest(Vector2 pathStart, Vector2 pathEnd, Action<Vector2[], bool> callback)
    {
        this.pathStart = pathStart;
        this.pathEnd = pathEnd;
        this.callback = callback;
    }
}
