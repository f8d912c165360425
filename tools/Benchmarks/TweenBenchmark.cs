/*
 * Runs four sets of 1,000 looping tweens, each in a fresh runtime, and measures the time and bytes
 * of the tween pass and of a whole frame. Run hands Case a method that starts the tweens; Case
 * builds the objects, calls it, measures and judges the result. A case passes when its tweens all
 * still run at the end and neither loop allocates a full byte per call. The static fields sink and
 * worstBytes carry results from the cases back to Run.
 */
using System.Numerics;
using Saltlight.Engine;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.Tweening;

namespace Saltlight.Benchmarks;

/// <summary>
/// 1,000 running tweens per frame: the tween pass alone and a whole frame around it, for a few mixes
/// of tween kinds. The target is no allocation per frame once the tweens run.
/// </summary>
public sealed class TweenBenchmark : IBenchmark
{
    private const int TweenCount = 1000;
    private const float FrameTime = 1f / 60f;

    public string Name => "tweens";
    public string Description => "1,000 running tweens per frame: µs and bytes per frame (target 0 B)";

    public bool Run(string[] args)
    {
        var ok = true;
        Console.WriteLine("  1,000 tweens each; one op = one frame (pass: the tween pass alone; frame: Runtime.Step)");
        // The &= operator evaluates its right side even when ok is already false, so a failed case
        // does not hide the results of the later ones.
        ok &= Case("moves, ping-pong, eased", Moves);
        ok &= Case("mixed move/scale/rotate/alpha/colour", Mixed);
        ok &= Case("values with update callbacks", Values);
        // Must follow the Values case: its tweens add values between 0 and 1 to sink, so a sum of
        // exactly zero means that no callback delivered anything.
        if (sink == 0f)
        {
            Console.WriteLine("  !! the value tweens never called their update callback");
            ok = false;
        }
        ok &= Case("Bezier path moves, orient to path", Paths);
        Console.WriteLine(FormattableString.Invariant($"  most bytes per frame in any case: {worstBytes:F3} (target 0)"));
        return ok;
    }

    private static bool Case(string label, Action<Tweens, SceneObject[]> start)
    {
        using var runtime = new Runtime(new RuntimeOptions { LogToConsole = false });
        var tweens = Tweens.Install(runtime);
        var objects = new SceneObject[TweenCount];
        for (var i = 0; i < TweenCount; i++)
        {
            objects[i] = new SceneObject(runtime, "o" + i);
            // Every object gets a colour and an alpha to tween, whatever the case; the mixed one
            // needs them for its Color and Alpha tweens.
            objects[i].AddComponent<Tint>();
            objects[i].AddComponent<Fade>();
        }
        start(tweens, objects);
        // One step before measuring keeps the first frame of the new tweens out of the numbers.
        runtime.Step(FrameTime);

        // Long warm-ups so both loops are measured on fully optimised code.
        var frame = Measure.Run(() => runtime.Step(FrameTime), 4000, 4000);
        var pass = Measure.Run(tweens.Run, 4000, 4000);
        Console.WriteLine(Measure.Row(label + ": pass", pass.microsPerCall, pass.bytesPerCall));
        Console.WriteLine(Measure.Row(label + ": frame", frame.microsPerCall, frame.bytesPerCall));
        worstBytes = Math.Max(worstBytes, Math.Max(pass.bytesPerCall, frame.bytesPerCall));
        // A tween that had ended would make the measured frames cheaper than the label claims, so
        // the count must still be 1,000 after both loops.
        var running = tweens.RunningCount;
        if (running != TweenCount)
        {
            Console.WriteLine($"  !! expected {TweenCount} running tweens, found {running}");
            return false;
        }
        // Anything below a byte per frame is a one-off inside the measured stretch, not a per-frame cost.
        if (pass.bytesPerCall >= 1.0 || frame.bytesPerCall >= 1.0)
        {
            Console.WriteLine(FormattableString.Invariant($"  !! allocates: pass {pass.bytesPerCall:F3} B, frame {frame.bytesPerCall:F3} B"));
            return false;
        }
        return true;
    }

    private static void Moves(Tweens tweens, SceneObject[] objects)
    {
        for (var i = 0; i < objects.Length; i++)
        {
            // The remainders spread targets and durations so that the tweens do not all turn
            // around in the same frame: object 40 moves to (3, 7, 0) in 1.0 s.
            tweens.Move(objects[i], new Vector3(i % 37, i % 11, 0f), 0.5f + i % 7 * 0.1f).SetLoopPingPong().SetEase(Ease.EaseInOutSine);
        }
    }

    private static void Mixed(Tweens tweens, SceneObject[] objects)
    {
        for (var i = 0; i < objects.Length; i++)
        {
            var o = objects[i];
            // Each of the five kinds gets 200 of the 1,000 objects. The ping-pong loop set after
            // the switch keeps them all running, which Case checks.
            var h = (i % 5) switch
            {
                0 => tweens.MoveLocal(o, new Vector2(3f, 4f), 0.7f),
                1 => tweens.Scale(o, 2f, 0.4f),
                2 => tweens.Rotate(o, 360f, 1.1f),
                3 => tweens.Alpha(o, 0.3f, 0.6f).SetEase(Ease.EaseOutQuad),
                _ => tweens.Color(o, new Color(0.2f, 0.5f, 1f, 0.5f), 0.9f).SetIgnoreTimeScale(),
            };
            h.SetLoopPingPong();
        }
    }

    private static float sink;
    private static double worstBytes;

    private static void Values(Tweens tweens, SceneObject[] objects)
    {
        // One delegate shared by all, made once: what a component does with a method group in a field.
        Action<float> write = v => sink += v;
        for (var i = 0; i < objects.Length; i++)
        {
            tweens.Value(0f, 1f, 0.3f + i % 5 * 0.1f, write, objects[i]).SetLoopClamp().SetEase(Ease.EaseInOutCubic);
        }
    }

    private static void Paths(Tweens tweens, SceneObject[] objects)
    {
        // Eight points in two groups of four: the second group starts at (5, 0, 0), where the
        // first one ends, so the path has no jump.
        var path = new BezierPath([
            Vector3.Zero, new Vector3(4f, 3f, 0f), new Vector3(1f, 4f, 0f), new Vector3(5f, 0f, 0f),
            new Vector3(5f, 0f, 0f), new Vector3(9f, -3f, 0f), new Vector3(6f, -4f, 0f), new Vector3(10f, 0f, 0f),
        ]);
        for (var i = 0; i < objects.Length; i++)
        {
            tweens.MovePath(objects[i], path, 2f + i % 3).SetOrientToPath().SetLoopPingPong();
        }
    }

    /// <summary>
    /// Holds a bare colour, so that a Color tween has something to write to without any rendering
    /// cost in the numbers.
    /// </summary>
    private sealed class Tint : Component, IColorTweenable
    {
        public Color TweenColor { get; set; } = Color.White;
    }

    private sealed class Fade : Component, IAlphaTweenable
    {
        public float TweenAlpha { get; set; } = 1f;
    }
}
