/*
 * Fills one runtime with sprites, sorting groups and animated rigs, then measures two closures
 * over it: a rebuild of the draw list for the camera, and an animation stage called directly
 * instead of through a whole frame. The scene has to be complete and stepped once before either is
 * measured, since both work on the objects made earlier in Run. BuildController makes the one
 * controller that the rigs share, and a StepReceiver sits beside each animator for the walk clip's
 * event. Run returns true only when both measurements stay under one byte per call.
 */
using System.Numerics;
using Saltlight.Engine;
using Saltlight.Engine.Animation;
using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;

namespace Saltlight.Benchmarks;

/// <summary>
/// One draw list build over 2,000 sprites on mixed layers and orders with a few sorting groups, and
/// one animation stage over 200 animators with cross-fading layers; both should allocate nothing.
/// </summary>
public sealed class DrawListBenchmark : IBenchmark
{
    public string Name => "drawlist";
    public string Description => "draw list build (2,000 sprites, groups) and animator step (200 animators)";

    public bool Run(string[] args)
    {
        using var runtime = new Runtime(new RuntimeOptions { LogToConsole = false });
        var list = RenderingSystem.Install(runtime);
        var animation = AnimationSystem.Install(runtime);
        var camObj = new SceneObject(runtime, "Main Camera") { Tag = Camera.MainCameraTag };
        camObj.Transform.LocalPosition = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        cam.orthographicSize = 12f;

        var texture = new Texture("atlas", 1024, 1024);
        var sprite = new Sprite("leaf", texture, new Rect(0, 0, 64, 64));
        string[] layers = ["BG", "Default", "FG"];
        var rng = runtime.Random;
        var groups = new List<Transform>();
        for (var g = 0; g < 40; g++)
        {
            var figure = new SceneObject(runtime, $"Figure{g}");
            figure.Transform.LocalPosition = new Vector3(rng.Range(-20f, 20f), rng.Range(-12f, 12f), 0);
            figure.AddComponent<SortingGroup>().sortingOrder = rng.Range(-500, 500);
            groups.Add(figure.Transform);
        }
        for (var i = 0; i < 2000; i++)
        {
            var o = new SceneObject(runtime, $"S{i}");
            // One in five sprites is a part of a figure; the rest stand alone, some outside the view.
            if (i % 5 == 0)
            {
                // i / 5 numbers the parts 0 to 399 and the remainder deals them round the 40
                // figures, ten to each: i = 205 is part 41 and goes to Figure1.
                o.Transform.SetParent(groups[i / 5 % groups.Count], false);
                o.Transform.LocalPosition = new Vector3(rng.Range(-1f, 1f), rng.Range(-1f, 1f), 0);
            }
            else
            {
                o.Transform.LocalPosition = new Vector3(rng.Range(-30f, 30f), rng.Range(-15f, 15f), rng.Range(-1f, 1f));
            }
            var sr = o.AddComponent<SpriteRenderer>();
            sr.sprite = sprite;
            sr.sortingLayerName = layers[rng.Range(0, 3)];
            sr.sortingOrder = rng.Range(-1000, 1000);
        }

        var controller = BuildController();
        var animators = new List<Animator>();
        for (var i = 0; i < 200; i++)
        {
            var rig = new SceneObject(runtime, $"Rig{i}");
            // The clips' curves are bound to the name "Body", so this child must keep that name
            // for the animator on its parent to have something to move.
            var body = new SceneObject(runtime, "Body");
            body.Transform.SetParent(rig.Transform, false);
            body.AddComponent<SpriteRenderer>().sprite = sprite;
            rig.AddComponent<StepReceiver>();
            var a = rig.AddComponent<Animator>();
            a.controller = controller;
            animators.Add(a);
        }

        var frame = 0;
        void Build() => list.Build(runtime, cam);
        void Animate()
        {
            frame++;
            for (var i = 0; i < animators.Count; i++)
            {
                // Keep transitions and cross-fades happening: every rig flips its bool now and then.
                if ((frame + i) % 40 == 0)
                {
                    // Adding i staggers the flips: with 200 rigs on a cycle of 40, exactly five
                    // flip in each call, and a given rig flips once every 40 calls. In frame 1
                    // those are rigs 39, 79, 119, 159 and 199.
                    animators[i].SetBool("Walking", !animators[i].GetBool("Walking"));
                }
            }
            animation.Run(runtime);
        }

        // Warm up through a few frames so every buffer and binding exists.
        runtime.Step(1f / 60f);
        var (buildUs, buildBytes) = Measure.RunSteady(Build, 200, 2000);
        var (animUs, animBytes) = Measure.RunSteady(Animate, 400, 4000);
        // The count is what the last Build call left; Animate does not build the list again.
        Console.WriteLine($"  drawn: {list.Count} of 2,000 sprites (+200 rig bodies), {groups.Count} sorting groups");
        Console.WriteLine(Measure.Row("draw list build, 2,000 sprites", buildUs, buildBytes));
        Console.WriteLine(Measure.Row("animator step, 200 animators", animUs, animBytes));
        var ok = buildBytes < 1 && animBytes < 1;
        Console.WriteLine(ok ? "  target 0 B/op: met" : "  target 0 B/op: MISSED");
        return ok;
    }

    /// <summary>
    /// Two base-layer states move the same child while a second layer of weight 0.5 scales it, so a
    /// step has clips to combine both within a transition and across layers. Curves, conditions and
    /// speed are tied together by name, so the strings must agree with those used in Run.
    /// </summary>
    private static AnimatorController BuildController()
    {
        var idle = new AnimationClip("Idle") { length = 1f, loop = true };
        idle.SetCurve("Body", AnimatedProperty.LocalPositionY, Curve.EaseInOut(0f, 0f, 1f, 0.1f));
        idle.SetCurve("Body", AnimatedProperty.ColorA, Curve.Linear(0f, 1f, 1f, 0.8f));
        var walk = new AnimationClip("Walk") { length = 0.5f, loop = true };
        // The first and last keys hold the same value, here and in the rotation below, so the
        // half-second loop joins without a jump.
        walk.SetCurve("Body", AnimatedProperty.LocalPositionY, Curve.Polyline((0f, 0f), (0.25f, 0.2f), (0.5f, 0f)));
        walk.SetCurve("Body", AnimatedProperty.LocalRotationZ, Curve.Polyline((0f, -5f), (0.25f, 5f), (0.5f, -5f)));
        walk.AddEvent(0.25f, "Step");
        var carry = new AnimationClip("Carry") { length = 1f, loop = true };
        carry.SetCurve("Body", AnimatedProperty.LocalScaleX, Curve.Linear(0f, 1f, 1f, 1.1f));

        var c = new AnimatorController("Villager");
        c.AddBool("Walking");
        // Run leaves this at 1, so the walk keeps its own pace although its speed is tied to a
        // parameter.
        c.AddFloat("WalkSpeed", 1f);
        var i = c.BaseLayer.AddState("Idle", idle);
        var w = c.BaseLayer.AddState("Walk", walk);
        w.speedParameter = "WalkSpeed";
        // The two conditions are opposites, so each flip of the bool calls for exactly one of the
        // transitions, and the rig never settles for good.
        i.AddTransition(w).WithDuration(0.2f).AddCondition(AnimatorConditionMode.If, "Walking");
        w.AddTransition(i).WithDuration(0.2f).AddCondition(AnimatorConditionMode.IfNot, "Walking");
        c.AddLayer("Lantern", 0.5f).AddState("Carry", carry);
        return c;
    }
}

/// <summary>Receives the walk clip's event in the benchmark.</summary>
public sealed class StepReceiver : Component
{
    public int steps;

    /// <summary>
    /// Has the name that the walk clip's event carries, so the two must be renamed together.
    /// </summary>
    public void Step() => steps++;
}
