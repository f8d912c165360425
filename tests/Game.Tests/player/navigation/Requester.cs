/*
 * Sends queued path requests to PathRequestManager, at most one per Update, and stores each answer
 * with its frame number. Tests fill toAsk and set the flags first, then run frames and read
 * results; the flags make OnPath ask again or throw.
 */
using System.Numerics;
using Saltlight.Engine.Scenes;
using Saltlight.Game.Player.Navigation;

namespace Saltlight.Game.Tests.Player.Navigation;

/// <summary>A client of the path queue that asks in its every-frame moment and records what comes back.</summary>
public sealed class Requester : Component
{
    public readonly List<(int frame, Vector2[] waypoints, bool success)> results = new();
    public readonly Queue<(Vector2 from, Vector2 to)> toAsk = new();
    public int askedFrame = -1;
    public bool askAgainFromCallback;
    public bool throwInCallback;
    public bool inCallback;
    public bool calledBackWhileInCallback;

    protected override void Update()
    {
        if (toAsk.Count > 0)
        {
            var (from, to) = toAsk.Dequeue();
            askedFrame = Time.frameCount;
            PathRequestManager.RequestPath(from, to, OnPath);
        }
    }

    private void OnPath(Vector2[] waypoints, bool success)
    {
        // The flag is read before it is set, so a nested call is noticed, and |= keeps that
        // finding.
        calledBackWhileInCallback |= inCallback;
        inCallback = true;
        results.Add((Time.frameCount, waypoints, success));
        if (askAgainFromCallback)
        {
            // Cleared before asking, so the answer to the repeat request doesn't cause another
            // one.
            askAgainFromCallback = false;
            PathRequestManager.RequestPath(Vector2.Zero, Vector2.One, OnPath);
        }
        inCallback = false;
        // The throw comes last, when the result is stored and inCallback is reset.
        if (throwInCallback)
        {
            throw new InvalidOperationException("client fault");
        }
    }
}
