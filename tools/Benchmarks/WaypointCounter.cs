using System.Numerics;
using Saltlight.Game.Player.Navigation;

namespace Saltlight.Benchmarks;

/// <summary>
/// Counts the bytes of the way-point arrays a path queue hands out, the one allocation a night of
/// ghosts is allowed: read after every frame (the queue reports at most one path a frame), it tells
/// the search's answers apart from every other byte a frame allocates.
/// </summary>
public sealed class WaypointCounter(PathRequestManager queue)
{
    private readonly List<RequesterPath> reported = new();
    private readonly Dictionary<object, Vector2[]> seen = new(ReferenceEqualityComparer.Instance);

    public long Bytes { get; set; }

    /// <summary>Looks at the paths reported since the last call; allocates nothing once every requester is known.</summary>
    public void AfterFrame()
    {
        reported.Clear();
        queue.GetLastPaths(reported);
        foreach (var r in reported)
        {
            if (r.Waypoints.Length > 0 && (!seen.TryGetValue(r.Requester, out var before) || !ReferenceEquals(before, r.Waypoints)))
            {
                Bytes += 24 + (8 * r.Waypoints.Length); // a Vector2[]: its header and length, then 8 bytes a point
            }
            seen[r.Requester] = r.Waypoints;
        }
    }

    /// <summary>The measurement's line for what is left besides the way points, with the target of 0 B per frame.</summary>
    public bool Verdict(double bytesPerFrame, int frames)
    {
        var points = Bytes / (double)frames;
        var rest = bytesPerFrame - points;
        var ok = rest < 1;
        Console.WriteLine(ok
            ? FormattableString.Invariant($"  target met: {points:F1} B per frame are way points, {rest:F1} B the rest")
            : FormattableString.Invariant($"  TARGET MISSED: {rest:F1} B per frame besides {points:F1} B of way points"));
        return ok;
    }
}
