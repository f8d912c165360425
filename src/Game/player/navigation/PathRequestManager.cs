using System.Numerics;
using Saltlight.Engine;
using Saltlight.Engine.Scenes;

namespace Saltlight.Game.Player.Navigation;

/// <summary>
/// The first-come-first-served queue of path searches. Each callback runs exactly once, at least one
/// frame after its request, in request order, on the game thread. A request made from inside a
/// callback is queued (the queue is still busy) and runs right after that callback returns.
/// </summary>
public sealed class PathRequestManager : Component
{
    public readonly Queue<PathRequest> pathRequestQueue = new();
    public PathRequest currentPathRequest;
    public Pathfinding? pathfinding;
    public bool isProcessingPath;

    private readonly Dictionary<object, RequesterPath> lastPaths = new();

    /// <summary>The one queue of the running game's level (per runtime).</summary>
    public static PathRequestManager? instance => Runtime.CurrentOrNull?.Statics.Get<PathRequestManager>();

    protected override void Awake()
    {
        Runtime.Statics.Set(this);
        pathfinding = GetComponent<Pathfinding>();
    }

    protected override void OnDestroy()
    {
        if (Runtime.Statics.Get<PathRequestManager>() == this)
        {
            Runtime.Statics.Set<PathRequestManager>(null);
        }
    }

    /// <summary>Queues a search; <paramref name="callback"/> later gets (way points, success) exactly once.</summary>
    public static void RequestPath(Vector2 pathStart, Vector2 pathEnd, Action<Vector2[], bool> callback)
    {
        var manager = instance;
        if (manager is null)
        {
            Runtime.CurrentOrNull?.Log.Error("request path: there is no path request manager in this scene");
            return;
        }
        manager.Request(pathStart, pathEnd, callback);
    }

    /// <summary>The same as <see cref="RequestPath"/> on this queue.</summary>
    public void Request(Vector2 pathStart, Vector2 pathEnd, Action<Vector2[], bool> callback)
    {
        if (callback is null)
        {
            Log.Error("request path: no callback; the request is dropped");
            return;
        }
        Log.Debug("request path");
        pathRequestQueue.Enqueue(new PathRequest(pathStart, pathEnd, callback));
        TryProcessNext();
    }

    public void TryProcessNext()
    {
        if (isProcessingPath || pathRequestQueue.Count == 0)
        {
            return;
        }
        pathfinding ??= GetComponent<Pathfinding>();
        if (pathfinding is null)
        {
            Log.Error($"{Object.Path}: no path search beside the request queue; requests wait");
            return;
        }
        currentPathRequest = pathRequestQueue.Dequeue();
        isProcessingPath = true;
        pathfinding.StartFindPath(currentPathRequest.pathStart, currentPathRequest.pathEnd);
    }

    public void FinishedProcessingPath(Vector2[] path, bool success)
    {
        var request = currentPathRequest;
        if (request.callback != null)
        {
            var requester = request.callback.Target ?? request.callback.Method;
            lastPaths[requester] = new RequesterPath(requester, request.pathStart, path, success);
            try
            {
                request.callback(path, success);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A faulty client must not stall every later request.
                Log.Error($"{e.GetType().Name} in a path callback of {requester}: {e.Message}\n{e.StackTrace}");
            }
        }
        isProcessingPath = false;
        TryProcessNext();
    }

    /// <summary>The last reported path of every requester still alive (for the debug view).</summary>
    public void GetLastPaths(List<RequesterPath> into)
    {
        foreach (var entry in lastPaths.Values)
        {
            if (entry.Requester is Component { IsDestroyed: true })
            {
                continue;
            }
            into.Add(entry);
        }
    }
}
