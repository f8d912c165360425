using System.Numerics;
using System.Runtime.InteropServices;
using Saltlight.Engine.Scenes;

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
public sealed class PhysicsWorld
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

    // ---- Layer collision matrix ------------------------------------------------------------

    /// <summary>Stops (or, with ignore false, restores) triggers and contacts between two layers; all collide by default.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        if (ignore)
        {
            collides[layerA] &= ~(1u << layerB);
            collides[layerB] &= ~(1u << layerA);
        }
        else
        {
            collides[layerA] |= 1u << layerB;
            collides[layerB] |= 1u << layerA;
        }
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        return (collides[layerA] & (1u << layerB)) == 0;
    }

    /// <summary>The mask of layers that collide with <paramref name="layer"/>.</summary>
    public int GetLayerCollisionMask(int layer)
    {
        CheckLayer(layer);
        return unchecked((int)collides[layer]);
    }

    private static void CheckLayer(int layer)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(layer, 31);
    }

    private bool LayersCollide(Collider2D a, Collider2D b) => (collides[a.Object.Layer] & (1u << b.Object.Layer)) != 0;

    private static bool Live(Collider2D c) => c.body is null || c.body.Simulating;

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

    // ---- Moments ---------------------------------------------------------------------------

    private bool StillPaired(in PairEvent e) =>
        e.A.registered && e.B.registered && e.A.version == e.VersionA && e.B.version == e.VersionB && pairs.ContainsKey(e.Key);

    private void Dispatch(in PairEvent e)
    {
        var exit = e.Kind == EventKind.TriggerExit;
        if (!exit && !StillPaired(e))
        {
            return;
        }
        Deliver(e.A, e.B, e.Kind, new Contact2D(e.A, e.B, e.Point, e.Normal));
        if (!exit && !StillPaired(e))
        {
            return;
        }
        Deliver(e.B, e.A, e.Kind, new Contact2D(e.B, e.A, e.Point, -e.Normal));
    }

    private void Deliver(Collider2D self, Collider2D other, EventKind kind, in Contact2D contact)
    {
        var obj = self.owner;
        if (obj is null)
        {
            return;
        }
        DeliverTo(obj, other, kind, contact);
        var bodyObject = self.body?.owner;
        if (bodyObject != null && bodyObject != obj)
        {
            DeliverTo(bodyObject, other, kind, contact);
        }
    }

    private void DeliverTo(SceneObject obj, Collider2D other, EventKind kind, in Contact2D contact)
    {
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed || !c.Enabled || !MomentFlags.For(c.GetType()).Physics)
            {
                continue;
            }
            var moments = runtime.Moments;
            switch (kind)
            {
                case EventKind.TriggerEnter:
                    moments.GuardPhysics(c, static (x, o) => x.OnTriggerEnter(o), other);
                    break;
                case EventKind.TriggerStay:
                    moments.GuardPhysics(c, static (x, o) => x.OnTriggerStay(o), other);
                    break;
                case EventKind.TriggerExit:
                    moments.GuardPhysics(c, static (x, o) => x.OnTriggerExit(o), other);
                    break;
                case EventKind.ContactBegin:
                    moments.GuardContact(c, static (x, k) => x.OnContactBegin(k), contact);
                    break;
                default:
                    moments.GuardContact(c, static (x, k) => x.OnContactStay(k), contact);
                    break;
            }
        }
    }

    // ---- Queries ---------------------------------------------------------------------------

    private bool Accept(Collider2D o, int layerMask) =>
        o.owner != null && o.shape.Count > 0 && Live(o) && (layerMask & (1 << o.owner.Layer)) != 0
        && (queriesHitTriggers || !o.isTrigger);

    private void BeforeQuery()
    {
        if (autoSyncTransforms)
        {
            SyncTransforms();
        }
    }

    /// <summary>True when a lies on top of b: higher world z, then enabled later.</summary>
    private static bool Above(Collider2D a, Collider2D? b)
    {
        if (b is null)
        {
            return true;
        }
        var za = a.Transform.Position.Z;
        var zb = b.Transform.Position.Z;
        return za != zb ? za > zb : a.order > b.order;
    }

    /// <summary>
    /// First collider on the ray within <paramref name="distance"/>. A zero direction asks what lies at
    /// the origin (the top collider there), which is how a tap straight into the screen is tested.
    /// </summary>
    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = LayerMask.Everything) =>
        Cast(origin, 0f, direction, distance, layerMask);

    /// <summary>First collider on the straight line from start to end.</summary>
    public RaycastHit2D Linecast(Vector2 start, Vector2 end, int layerMask = LayerMask.Everything) =>
        Cast(start, 0f, end - start, Vector2.Distance(start, end), layerMask);

    /// <summary>First collider met by a circle moved along the direction; the hit point lies on that collider.</summary>
    public RaycastHit2D CircleCast(Vector2 origin, float radius, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = LayerMask.Everything) =>
        Cast(origin, MathF.Max(0f, radius), direction, distance, layerMask);

    private RaycastHit2D Cast(Vector2 origin, float radius, Vector2 direction, float distance, int layerMask)
    {
        BeforeQuery();
        var dirLength = direction.Length();
        if (!(dirLength > 1e-6f) || distance == 0f)
        {
            var top = TopAt(origin, radius, layerMask);
            return top is null ? default : new RaycastHit2D(top, origin, Vector2.Zero, 0f, 0f);
        }
        distance = float.IsNaN(distance) || distance < 0f ? 0f : distance;
        var dir = direction / dirLength;
        if (float.IsFinite(distance))
        {
            var end = origin + dir * distance;
            Gather(Bounds2D.FromMinMax(Vector2.Min(origin, end), Vector2.Max(origin, end)).Expanded(radius));
        }
        else
        {
            stamp++;
            candidates.Clear();
            candidates.AddRange(colliders);
        }
        Collider2D? bestCollider = null;
        var best = distance;
        var bestNormal = Vector2.Zero;
        for (var i = 0; i < candidates.Count; i++)
        {
            var o = candidates[i];
            if (!Accept(o, layerMask))
            {
                continue;
            }
            float t;
            Vector2 n;
            if (Geometry.ContainsPoint(o.shape, origin, radius))
            {
                t = 0f;
                n = -dir;
            }
            else if (!Geometry.CastPoint(origin, dir, best, o.shape, o.shape.Radius + radius, false, out t, out n))
            {
                continue;
            }
            if (bestCollider is null || t < best - 1e-6f || (t <= best + 1e-6f && Above(o, bestCollider)))
            {
                best = t;
                bestNormal = n;
                bestCollider = o;
            }
        }
        if (bestCollider is null)
        {
            return default;
        }
        var point = origin + dir * best - bestNormal * radius;
        var fraction = float.IsFinite(distance) && distance > 0f ? best / distance : 0f;
        return new RaycastHit2D(bestCollider, point, bestNormal, best, fraction);
    }

    private Collider2D? TopAt(Vector2 centre, float radius, int layerMask)
    {
        Gather(new Bounds2D(centre, new Vector2(radius)));
        Collider2D? top = null;
        for (var i = 0; i < candidates.Count; i++)
        {
            var o = candidates[i];
            if (Accept(o, layerMask) && Geometry.ContainsPoint(o.shape, centre, radius) && Above(o, top))
            {
                top = o;
            }
        }
        return top;
    }

    /// <summary>The top collider containing the point (taps ask with layer 8 only), or null.</summary>
    public Collider2D? OverlapPoint(Vector2 point, int layerMask = LayerMask.Everything)
    {
        BeforeQuery();
        return TopAt(point, 0f, layerMask);
    }

    /// <summary>The top collider overlapping the circle, or null.</summary>
    public Collider2D? OverlapCircle(Vector2 centre, float radius, int layerMask = LayerMask.Everything)
    {
        BeforeQuery();
        return TopAt(centre, MathF.Max(0f, radius), layerMask);
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with every collider containing the point, top first; returns the count.</summary>
    public int OverlapPointAll(Vector2 point, List<Collider2D> results, int layerMask = LayerMask.Everything) =>
        OverlapCircleAll(point, 0f, results, layerMask);

    public Collider2D[] OverlapPointAll(Vector2 point, int layerMask = LayerMask.Everything) =>
        OverlapCircleAll(point, 0f, layerMask);

    /// <summary>Fills <paramref name="results"/> (cleared first) with every collider overlapping the circle, top first; returns the count.</summary>
    public int OverlapCircleAll(Vector2 centre, float radius, List<Collider2D> results, int layerMask = LayerMask.Everything)
    {
        ArgumentNullException.ThrowIfNull(results);
        BeforeQuery();
        results.Clear();
        radius = MathF.Max(0f, radius);
        Gather(new Bounds2D(centre, new Vector2(radius)));
        for (var i = 0; i < candidates.Count; i++)
        {
            var o = candidates[i];
            if (!Accept(o, layerMask) || !Geometry.ContainsPoint(o.shape, centre, radius))
            {
                continue;
            }
            var at = results.Count;
            while (at > 0 && Above(o, results[at - 1]))
            {
                at--;
            }
            results.Insert(at, o);
        }
        return results.Count;
    }

    /// <summary>As <see cref="OverlapCircleAll(Vector2, float, List{Collider2D}, int)"/> into an array; stops when it is full.</summary>
    public int OverlapCircleNonAlloc(Vector2 centre, float radius, Collider2D[] results, int layerMask = LayerMask.Everything)
    {
        ArgumentNullException.ThrowIfNull(results);
        var n = OverlapCircleAll(centre, radius, scratch, layerMask);
        n = Math.Min(n, results.Length);
        scratch.CopyTo(0, results, 0, n);
        scratch.Clear();
        return n;
    }

    public Collider2D[] OverlapCircleAll(Vector2 centre, float radius, int layerMask = LayerMask.Everything)
    {
        var list = new List<Collider2D>();
        OverlapCircleAll(centre, radius, list, layerMask);
        return list.ToArray();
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
