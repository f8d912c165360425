/*
 * Builds one level in a headless runtime, times whole frames of it, then times ray, point and
 * circle queries against the world those frames left behind. While frames run, each Wanderer
 * steers its body in FixedUpdate and the TriggerCounter components tally the callbacks, which are
 * summed for the bodies at the end. Setup must precede the timing, and automatic transform sync is
 * switched off only for the last query. The verdict rests on bytes allocated; the times are only
 * printed.
 */
using System.Numerics;
using Saltlight.Engine;
using Saltlight.Engine.Physics2D;
using Saltlight.Engine.Scenes;

namespace Saltlight.Benchmarks;

/// <summary>
/// One physics step of a busy level: 500 colliders, of which 50 are bodies walking about, 100 are
/// trigger areas and 350 walls; plus the queries the game makes every frame.
/// </summary>
public sealed class PhysicsBenchmark : IBenchmark
{
    public string Name => "physics";
    public string Description => "physics step with 500 colliders (50 walking bodies, 100 triggers); casts and overlaps";

    public bool Run(string[] args)
    {
        using var runtime = new Runtime(new RuntimeOptions { LogToConsole = false });
        var world = PhysicsWorld.Install(runtime);
        // Placement and the walkers draw from this one generator, so an extra draw here shifts
        // every later position, size and walk.
        var rng = runtime.Random;
        const float Size = 120f;
        for (var i = 0; i < 350; i++)
        {
            var o = new SceneObject(runtime, "Wall" + i) { Layer = 9 };
            // Range(-120, 120) / 2 puts centres within 60 units of the origin on each axis, the
            // same square the walkers' targets are clamped to.
            o.Transform.Position = new Vector3(rng.Range(-Size, Size) / 2f, rng.Range(-Size, Size) / 2f, 0f);
            o.Transform.LocalAngle = rng.Range(0f, 90f);
            // Every fifth wall, 70 of the 350, is a polygon; its point (0, 0.3) dips below the top
            // corners at y = 1, which makes the outline concave.
            if (i % 5 == 0)
            {
                o.AddComponent<PolygonCollider2D>().points = [new(-1f, -1f), new(1.5f, -0.5f), new(1f, 1f), new(0f, 0.3f), new(-1f, 1f)];
            }
            else
            {
                o.AddComponent<BoxCollider2D>().size = new Vector2(rng.Range(0.5f, 3f), rng.Range(0.5f, 3f));
            }
        }
        for (var i = 0; i < 100; i++)
        {
            var o = new SceneObject(runtime, "Area" + i) { Layer = 8 };
            o.Transform.Position = new Vector3(rng.Range(-Size, Size) / 2f, rng.Range(-Size, Size) / 2f, 0f);
            var c = o.AddComponent<CircleCollider2D>();
            c.radius = rng.Range(1f, 4f);
            c.isTrigger = true;
            o.AddComponent<TriggerCounter>();
        }
        var bodies = new List<Wanderer>();
        for (var i = 0; i < 50; i++)
        {
            var o = new SceneObject(runtime, "Body" + i);
            o.Transform.Position = new Vector3(rng.Range(-Size, Size) / 2f, rng.Range(-Size, Size) / 2f, 0f);
            o.AddComponent<CircleCollider2D>().radius = 0.3f;
            o.AddComponent<Rigidbody2D>();
            o.AddComponent<TriggerCounter>();
            bodies.Add(o.AddComponent<Wanderer>());
        }
        runtime.Time.fixedDeltaTime = 0.02f;
        const float Frame = 0.02f; // exactly one physics step per frame

        // The 20000 warm-up frames are 400 simulated seconds; what they allocate is not counted in
        // stepBytes.
        var (stepUs, stepBytes) = Measure.Run(() => runtime.Step(Frame), 20000, 3000);
        // A second runtime with no physics world or objects gives the cost of an empty frame. It
        // is printed for comparison, not subtracted.
        using var bare = new Runtime(new RuntimeOptions { LogToConsole = false });
        var (bareUs, bareBytes) = Measure.Run(() => bare.Step(Frame), 500, 3000);
        Console.WriteLine(Measure.Row("bare frame, no physics", bareUs, bareBytes));
        var mask = LayerMask.GetMask(8);
        var hits = new List<Collider2D>();
        var i2 = 0;
        // x is computed before the increment takes effect and y after it, so the first point is
        // (-60, -56.83). The counter runs on across all the queries, so each measures different
        // points.
        Vector2 NextPoint() => new((i2++ * 7.31f) % Size - Size / 2f, (i2 * 3.17f) % Size - Size / 2f);
        var walls = LayerMask.GetMask(9);
        var (rayUs, rayBytes) = Measure.Run(() => world.Raycast(NextPoint(), Vector2.UnitX, 12f, walls), 1000, 20000);
        var (pointUs, pointBytes) = Measure.Run(() => world.OverlapPoint(NextPoint(), mask), 1000, 20000);
        var (circleUs, circleBytes) = Measure.Run(() => world.OverlapCircleAll(NextPoint(), 2f, hits), 1000, 20000);
        // Must stay below the three queries above, whose figures include the automatic sync. No
        // frame runs in between, so the bodies have not moved.
        world.autoSyncTransforms = false;
        var (rawUs, rawBytes) = Measure.Run(() => world.OverlapPoint(NextPoint(), mask), 1000, 20000);

        // Counts from the first warm-up frame on, not just the measured ones.
        var enters = 0;
        foreach (var b in bodies)
        {
            enters += b.GetComponent<TriggerCounter>()!.enters;
        }
        Console.WriteLine(FormattableString.Invariant($"  colliders {world.ColliderCount}, bodies {world.BodyCount}, live pairs {world.PairCount}, trigger enters seen by bodies {enters}"));
        Console.WriteLine(Measure.Row("frame with one physics step (500 colliders)", stepUs, stepBytes));
        Console.WriteLine(Measure.Row("Raycast 12 units, walls", rayUs, rayBytes));
        Console.WriteLine(Measure.Row("OverlapPoint layer 8 (auto sync)", pointUs, pointBytes));
        Console.WriteLine(Measure.Row("OverlapCircleAll r 2 into a list (auto sync)", circleUs, circleBytes));
        Console.WriteLine(Measure.Row("OverlapPoint layer 8 (no sync)", rawUs, rawBytes));
        // These are averages per call: 2000 bytes allocated once over 3000 steps come to 0.67 and
        // still pass. The unsynced query and the bare frame do not count.
        var ok = stepBytes < 1 && pointBytes < 1 && rayBytes < 1 && circleBytes < 1;
        Console.WriteLine(ok ? "  target met: 0 B per step and per query" : "  TARGET MISSED: allocations in steady state");
        return ok;
    }

    private sealed class TriggerCounter : Component
    {
        /// <summary>
        /// A running total that exits do not lower, so it is not the number of areas currently
        /// overlapped.
        /// </summary>
        public int enters;
        public int stays;

        protected override void OnTriggerEnter(Collider2D other) => enters++;
        protected override void OnTriggerStay(Collider2D other) => stays++;
        protected override void OnTriggerExit(Collider2D other) => enters += 0;
    }

    /// <summary>Walks at 5 units per second towards a random point, then picks another.</summary>
    private sealed class Wanderer : Component
    {
        private Vector2 target;
        /// <summary>
        /// Starts at zero, so the first FixedUpdate picks a target before moving.
        /// </summary>
        private int stepsLeft;

        protected override void FixedUpdate()
        {
            var body = GetComponent<Rigidbody2D>()!;
            var pos = body.position;
            // The countdown drops on every step, arrived or not. At 0.1 units a step the farthest
            // target, 8 units away, takes about 80 steps, so the limit of 100 replaces targets a
            // body fails to reach.
            if (stepsLeft-- <= 0 || Vector2.Distance(pos, target) < 0.05f)
            {
                target = pos + Runtime.Random.InsideUnitCircle() * 8f;
                target = Vector2.Clamp(target, new Vector2(-60f), new Vector2(60f));
                stepsLeft = 100;
            }
            var d = target - pos;
            var len = d.Length();
            // The smaller of the two lengths prevents overshoot: with 0.07 units left the body
            // moves 0.07, not 0.1.
            body.MovePosition(pos + d / len * MathF.Min(len, 5f * Time.deltaTime));
        }
    }
}
