using System.Numerics;
using System.Runtime.InteropServices;

namespace Saltlight.Engine.Physics2D;

/// <summary>
/// The 2D physics of one runtime: its colliders, bodies, layer collision matrix, trigger and contact
/// pairs, and the ray/line/circle/point queries. Set it up once per runtime with
/// <see cref="Install"/>, before scenes are built (colliders enabled earlier are not seen).
/// </summary>
/// <remarks>
/// Each physics step (0.02 s, after the physics-step moments):
/// <list type="number">
/// <item>colliders whose transform or shape fields changed are rebuilt and re-filed in the grid;</item>
/// <item>bodies with a <see cref="Rigidbody2D.MovePosition"/> move, stopping at and sliding along
/// solid colliders (a body that starts a move overlapping a solid may move out of it freely);</item>
/// <item>pairs are found: a pair needs at least one collider on a simulated body, colliders that are
/// enabled on active objects, layers that collide, and not the same body. A pair with a trigger
/// reacts while the shapes overlap; two solids are in contact while their surfaces are within
/// <see cref="contactOffset"/>;</item>
/// <item>moments go to every enabled component of both objects (and of a body's object when the
/// collider sits on a child): OnTriggerEnter in the first step, OnTriggerStay in the later ones,
/// OnTriggerExit in the first step apart; OnContactBegin then OnContactStay. Each side receives its
/// own collider first in the <see cref="Contact2D"/>, the normal pointing from the other collider
/// towards its own, the point on the other collider's surface.</item>
/// </list>
/// A collider that is disabled, deactivated or destroyed, or whose body stops simulating, ends its
/// trigger pairs at once with OnTriggerExit to both sides.
/// Queries see colliders that take part in physics and, with <see cref="autoSyncTransforms"/>, their
/// current transforms. Where several colliders tie (a point inside more than one, equal cast
/// distances) the one on top wins: the highest world z, then the one enabled last.
/// </remarks>
public sealed partial class PhysicsWorld
{
    internal const float Skin = 0.005f;

    private readonly Runtime runtime;
    private readonly BroadPhaseGrid grid = new(4f);
    private readonly List<Collider2D> colliders = new();
    private readonly List<Rigidbody2D> bodies = new();
    private readonly uint[] collides = new uint[32];
    private readonly Dictionary<long, Pair> pairs = new();
    private readonly List<PairEvent> events = new();
    private readonly List<PairEvent> exitQueue = new();
    private readonly List<long> stale = new();
    private readonly List<long> endKeys = new();
    private readonly List<Collider2D> candidates = new();
    private readonly List<Collider2D> solids = new();
    private readonly List<(Collider2D solid, Collider2D other)> excluded = new();
    private readonly List<Collider2D> scratch = new();
    private int stamp;
    private int syncedTransformChanges;
    private bool syncedOnce;
    private int nextId;
    private long nextOrder;
    private int stepIndex;
    private bool flushing;

    /// <summary>Whether queries report trigger colliders (selection regions are triggers).</summary>
    public bool queriesHitTriggers = true;
    /// <summary>Queries first pick up transform changes made since the last step (costs a pass over all colliders).</summary>
    public bool autoSyncTransforms = true;
    /// <summary>Gap between two solid surfaces, in world units, that still counts as touching.</summary>
    public float contactOffset = 0.015f;

    private PhysicsWorld(Runtime runtime)
    {
        this.runtime = runtime;
        Array.Fill(collides, uint.MaxValue);
    }

    /// <summary>Creates the runtime's physics world, registers it as a service and adds its step; idempotent.</summary>
    public static PhysicsWorld Install(Runtime runtime)
    {
        var existing = runtime.GetService<PhysicsWorld>();
        if (existing != null)
        {
            return existing;
        }
        var world = new PhysicsWorld(runtime);
        runtime.SetService(world);
        LayerNames.Of(runtime);
        runtime.AddSystem(FrameStage.PhysicsStep, new StepSystem(world));
        return world;
    }

    public int ColliderCount => colliders.Count;
    public int BodyCount => bodies.Count;
    /// <summary>Trigger and contact pairs alive after the last step.</summary>
    public int PairCount => pairs.Count;

    // ---- Registration ----------------------------------------------------------------------

    internal void Register(Collider2D c)
    {
        if (c.registered)
        {
            return;
        }
        if (c.id == 0)
        {
            c.id = ++nextId;
        }
        c.version++;
        c.order = ++nextOrder;
        c.registered = true;
        c.world = this;
        c.body = FindBody(c);
        c.body?.colliders.Add(c);
        c.InvalidateGeometry();
        c.SyncGeometry();
        grid.Insert(c);
        c.index = colliders.Count;
        colliders.Add(c);
    }

    internal void Unregister(Collider2D c)
    {
        if (!c.registered)
        {
            return;
        }
        c.registered = false;
        grid.Remove(c);
        var last = colliders[^1];
        colliders[c.index] = last;
        last.index = c.index;
        colliders.RemoveAt(colliders.Count - 1);
        c.index = -1;
        QueueEndPairs(c);
        FlushExits();
        c.body?.colliders.Remove(c);
        c.body = null;
    }

    internal void Moved(Collider2D c) => grid.Update(c);

    internal void AddBody(Rigidbody2D b)
    {
        if (b.listed)
        {
            return;
        }
        b.listed = true;
        b.hasTarget = false;
        bodies.Add(b);
        Reattach(b);
    }

    internal void RemoveBody(Rigidbody2D b)
    {
        if (!b.listed)
        {
            return;
        }
        b.listed = false;
        bodies.Remove(b);
        EndPairsOf(b);
        if (b.IsDestroyed)
        {
            Reattach(b);
        }
    }

    internal void EndPairsOf(Rigidbody2D b)
    {
        for (var i = 0; i < b.colliders.Count; i++)
        {
            QueueEndPairs(b.colliders[i]);
        }
        FlushExits();
    }

    private static Rigidbody2D? FindBody(Collider2D c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var comps = t.Object.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Rigidbody2D rb && !rb.IsDestroyed)
                {
                    return rb;
                }
            }
        }
        return null;
    }

    /// <summary>A body appeared or went away: colliders below it find the body they now move with.</summary>
    private void Reattach(Rigidbody2D changed)
    {
        var root = changed.Transform;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.Transform.IsChildOf(root))
            {
                continue;
            }
            var now = FindBody(c);
            if (now == c.body)
            {
                continue;
            }
            QueueEndPairs(c);
            c.body?.colliders.Remove(c);
            c.body = now;
            now?.colliders.Add(c);
        }
        FlushExits();
    }

    private void QueueEndPairs(Collider2D c)
    {
        endKeys.Clear();
        foreach (var kv in pairs)
        {
            if (kv.Value.A == c || kv.Value.B == c)
            {
                endKeys.Add(kv.Key);
            }
        }
        for (var i = 0; i < endKeys.Count; i++)
        {
            if (pairs.Remove(endKeys[i], out var p) && p.Trigger)
            {
                exitQueue.Add(new PairEvent(EventKind.TriggerExit, p.A, p.B, 0, 0, endKeys[i], default, default));
            }
        }
    }

    private void FlushExits()
    {
        if (flushing)
        {
            return; // the outer flush delivers what was queued meanwhile
        }
        flushing = true;
        try
        {
            for (var i = 0; i < exitQueue.Count; i++)
            {
                Dispatch(exitQueue[i]);
            }
        }
        finally
        {
            exitQueue.Clear();
            flushing = false;
        }
    }

    // ---- The step --------------------------------------------------------------------------

    private sealed class StepSystem(PhysicsWorld world) : IFrameSystem
    {
        public void Run(Runtime runtime) => world.Step(runtime.Time.fixedDeltaTime);
    }

    /// <summary>Picks up transform and shape changes of every collider now (the step and queries do it themselves).</summary>
    /// <remarks>
    /// When no transform of the runtime changed since the last pass, only the shape fields are
    /// compared. Every collider was synced by that pass or rebuilt since, so its chain still holds.
    /// </remarks>
    public void SyncTransforms()
    {
        var changes = runtime.transformChanges;
        var noTransformMoved = syncedTransformChanges == changes && syncedOnce;
        syncedTransformChanges = changes;
        syncedOnce = true;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.SyncGeometry(noTransformMoved))
            {
                grid.Update(c);
            }
        }
    }

    internal void Step(float dt)
    {
        stepIndex++;
        SyncTransforms();
        for (var i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (!b.Simulating)
            {
                continue;
            }
            if (b.hasTarget)
            {
                MoveBody(b, dt);
            }
            else
            {
                b.velocity = Vector2.Zero;
            }
        }
        events.Clear();
        for (var i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (!b.Simulating)
            {
                continue;
            }
            for (var j = 0; j < b.colliders.Count; j++)
            {
                Detect(b.colliders[j]);
            }
        }
        stale.Clear();
        foreach (var kv in pairs)
        {
            if (kv.Value.Stamp != stepIndex)
            {
                stale.Add(kv.Key);
            }
        }
        for (var i = 0; i < stale.Count; i++)
        {
            if (pairs.Remove(stale[i], out var p) && p.Trigger)
            {
                events.Add(new PairEvent(EventKind.TriggerExit, p.A, p.B, 0, 0, stale[i], default, default));
            }
        }
        for (var i = 0; i < events.Count; i++)
        {
            Dispatch(events[i]);
        }
        events.Clear();
    }

    private void Gather(Bounds2D area)
    {
        stamp++;
        candidates.Clear();
        if (!grid.Query(area, candidates, stamp))
        {
            candidates.AddRange(colliders);
        }
    }

    private void MoveBody(Rigidbody2D b, float dt)
    {
        b.hasTarget = false;
        var start = b.Transform.Position2D;
        var delta = b.target - start;
        var length = delta.Length();
        if (!(length > 1e-6f))
        {
            b.velocity = Vector2.Zero;
            return;
        }
        solids.Clear();
        for (var i = 0; i < b.colliders.Count; i++)
        {
            var c = b.colliders[i];
            if (!c.isTrigger && c.shape.Count > 0)
            {
                solids.Add(c);
            }
        }
        var total = delta;
        if (solids.Count > 0)
        {
            total = Sweep(b, delta, length);
        }
        b.Transform.Position2D = start + total;
        for (var i = 0; i < b.colliders.Count; i++)
        {
            var c = b.colliders[i];
            c.InvalidateGeometry();
            c.SyncGeometry();
            grid.Update(c);
        }
        b.velocity = dt > 0f ? total / dt : Vector2.Zero;
    }

    /// <summary>How far the body's solids get along delta, sliding along what stops them (up to three turns).</summary>
    private Vector2 Sweep(Rigidbody2D b, Vector2 delta, float length)
    {
        var area = solids[0].shape.Bounds;
        for (var i = 1; i < solids.Count; i++)
        {
            area = area.Encapsulate(solids[i].shape.Bounds);
        }
        Gather(area.Expanded(length + Skin + contactOffset));
        var w = 0;
        for (var i = 0; i < candidates.Count; i++)
        {
            var o = candidates[i];
            if (o.body != b && !o.isTrigger && o.shape.Count > 0 && Live(o))
            {
                candidates[w++] = o;
            }
        }
        candidates.RemoveRange(w, candidates.Count - w);
        excluded.Clear();
        for (var i = 0; i < solids.Count; i++)
        {
            for (var j = 0; j < candidates.Count; j++)
            {
                if (LayersCollide(solids[i], candidates[j]) && Geometry.Overlaps(solids[i].shape, candidates[j].shape))
                {
                    excluded.Add((solids[i], candidates[j]));
                }
            }
        }
        var total = Vector2.Zero;
        var remaining = delta;
        for (var turn = 0; turn < 3; turn++)
        {
            var len = remaining.Length();
            if (len < 1e-6f)
            {
                break;
            }
            var dir = remaining / len;
            var best = len;
            var normal = Vector2.Zero;
            var hit = false;
            for (var i = 0; i < solids.Count; i++)
            {
                var s = solids[i];
                var swept = s.shape.Bounds.Encapsulate(new Bounds2D(s.shape.Bounds.center + remaining, s.shape.Bounds.extents)).Expanded(Skin * 2f);
                for (var j = 0; j < candidates.Count; j++)
                {
                    var o = candidates[j];
                    if (!swept.Intersects(o.shape.Bounds) || !LayersCollide(s, o) || IsExcluded(s, o))
                    {
                        continue;
                    }
                    if (Geometry.Sweep(s.shape, dir, best, o.shape, Skin, out var t, out var n) && t < best)
                    {
                        best = t;
                        normal = n;
                        hit = true;
                    }
                }
            }
            var move = dir * best;
            for (var i = 0; i < solids.Count; i++)
            {
                solids[i].shape.Translate(move);
            }
            total += move;
            if (!hit)
            {
                break;
            }
            var leftover = dir * (len - best);
            var into = Vector2.Dot(leftover, normal);
            if (into < 0f)
            {
                leftover -= normal * into;
            }
            remaining = leftover;
        }
        return total;
    }

    private bool IsExcluded(Collider2D s, Collider2D o)
    {
        for (var i = 0; i < excluded.Count; i++)
        {
            if (excluded[i].solid == s && excluded[i].other == o)
            {
                return true;
            }
        }
        return false;
    }

    private void Detect(Collider2D c)
    {
        if (c.shape.Count == 0 || c.owner is null)
        {
            return;
        }
        var area = c.shape.Bounds.Expanded(contactOffset);
        Gather(area);
        for (var i = 0; i < candidates.Count; i++)
        {
            var o = candidates[i];
            if (o == c || o.body == c.body || o.shape.Count == 0 || !Live(o))
            {
                continue;
            }
            if (o.body != null && o.id < c.id)
            {
                continue; // both on bodies: the pair is looked at from the lower id's side
            }
            if (!LayersCollide(c, o) || !area.Intersects(o.shape.Bounds))
            {
                continue;
            }
            if (c.isTrigger || o.isTrigger)
            {
                if (Geometry.Overlaps(c.shape, o.shape))
                {
                    Mark(c, o, true, default, default);
                }
                continue;
            }
            var gap = Geometry.Gap(c.shape, o.shape, out var pc, out var po);
            if (gap > contactOffset)
            {
                continue;
            }
            var n = pc - po;
            var len = n.Length();
            if (len > 1e-6f)
            {
                n /= len;
            }
            else
            {
                n = c.shape.Bounds.center - o.shape.Bounds.center;
                n = n.LengthSquared() > 1e-12f ? Vector2.Normalize(n) : Vector2.UnitY;
            }
            Mark(c, o, false, po + n * o.shape.Radius, n);
        }
    }

    private static long KeyOf(Collider2D a, Collider2D b) =>
        a.id < b.id ? ((long)a.id << 32) | (uint)b.id : ((long)b.id << 32) | (uint)a.id;

    private void Mark(Collider2D a, Collider2D b, bool trigger, Vector2 point, Vector2 normal)
    {
        var key = KeyOf(a, b);
        ref var p = ref CollectionsMarshal.GetValueRefOrAddDefault(pairs, key, out var exists);
        if (exists && p.Trigger != trigger)
        {
            if (p.Trigger)
            {
                events.Add(new PairEvent(EventKind.TriggerExit, p.A, p.B, 0, 0, key, default, default));
            }
            exists = false;
        }
        if (!exists)
        {
            p.A = a;
            p.B = b;
            p.Trigger = trigger;
        }
        p.Stamp = stepIndex;
        var kind = trigger
            ? exists ? EventKind.TriggerStay : EventKind.TriggerEnter
            : exists ? EventKind.ContactStay : EventKind.ContactBegin;
        events.Add(new PairEvent(kind, a, b, a.version, b.version, key, point, normal));
    }

    private enum EventKind { TriggerEnter, TriggerStay, TriggerExit, ContactBegin, ContactStay }

    private struct Pair
    {
        public Collider2D A;
        public Collider2D B;
        public bool Trigger;
        public int Stamp;
    }

    private readonly record struct PairEvent(EventKind Kind, Collider2D A, Collider2D B, int VersionA, int VersionB, long Key, Vector2 Point, Vector2 Normal);
}
