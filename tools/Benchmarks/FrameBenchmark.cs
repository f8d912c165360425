/*
 * Measures whole headless frames over a scene built in code, where two private components change
 * the same transforms, one in Update and one in LateUpdate. Run loads the scene, runs one frame,
 * starts a routine on ten of the Bobbers and only then measures. It passes when all measured
 * frames together stay under the byte limit.
 */
using System.Numerics;
using Saltlight.Engine.Hosting;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.Timing;

namespace Saltlight.Benchmarks;

/// <summary>Steady-state frames of the engine core: 500 objects, two every-frame components each, ten routines.</summary>
public sealed class FrameBenchmark : IBenchmark
{
    public string Name => "frame";
    public string Description => "engine core frame, 500 objects x 2 every-frame components + 10 routines";

    private sealed class Spinner : Component
    {
        protected override void Update() => Transform.LocalAngle += 30f * Time.deltaTime;
    }

    private sealed class Bobber : Component
    {
        private float phase;

        protected override void LateUpdate()
        {
            phase += Time.deltaTime;
            Transform.LocalPosition = new Vector3(Transform.LocalPosition.X, MathF.Sin(phase), 0);
        }

        /// <summary>
        /// Never ends, so the ten routines stay scheduled for the whole measurement and keep going
        /// through both a timed wait and a one-frame wait.
        /// </summary>
        public IEnumerator<Wait> Pulse()
        {
            while (true)
            {
                yield return Wait.Seconds(0.25f);
                yield return Wait.NextFrame;
            }
        }
    }

    public bool Run(string[] args)
    {
        using var host = new HeadlessHost();
        var rt = host.Runtime;
        rt.Scenes.AddSource(new CodeSceneSource().Add("Bench", r =>
        {
            for (var i = 0; i < 500; i++)
            {
                var o = new SceneObject(r, $"Obj{i}");
                o.AddComponent<Spinner>();
                o.AddComponent<Bobber>();
            }
        }));
        rt.Scenes.LoadNow("Bench");
        host.Frame();
        var bobbers = rt.Scenes.FindComponents<Bobber>();
        for (var i = 0; i < 10; i++)
        {
            // The index stays in range because the scene holds 500 Bobbers.
            bobbers[i].StartRoutine(bobbers[i].Pulse());
        }
        var (micros, bytes) = Measure.RunSteady(host.Frame, 600, 3000);
        Console.WriteLine(Measure.Row("frame (500 objects, 1000 comps, 10 routines)", micros, bytes));
        Console.WriteLine(FormattableString.Invariant($"  total allocated over 3000 frames: {bytes * 3000:F0} B"));
        // Scaling the average back up gives one limit for the whole run: 1024 / 3000 is about 0.34
        // bytes a frame, so even a single small object allocated in each frame fails.
        var ok = bytes * 3000 < 1024; // under a kilobyte over all frames: the clock and lists warm up once
        Console.WriteLine(ok ? "  target met: 0 B per frame" : "  TARGET MISSED: frames allocate");
        return ok;
    }
}
