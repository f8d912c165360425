/*
 * Gives animation tests a runtime without a window and an object whose event calls can be checked
 * as plain text. Call Host first, since it installs the animation system on the runtime that Rig
 * then builds its object on. EventLog writes each call as one string, which tests compare exactly.
 */
using Saltlight.Engine.Animation;
using Saltlight.Engine.Hosting;
using Saltlight.Engine.Scenes;

namespace Saltlight.Engine.Tests.Animation;

/// <summary>A headless host with the animation system and a receiver of event calls.</summary>
internal static class AnimTestKit
{
    public static HeadlessHost Host(float frameTime = 1f / 60f)
    {
        var host = new HeadlessHost(frameTime: frameTime);
        AnimationSystem.Install(host.Runtime);
        return host;
    }

    public static (SceneObject obj, Animator animator, EventLog log) Rig(HeadlessHost host, AnimatorController controller, string name = "Rig")
    {
        var obj = new SceneObject(host.Runtime, name);
        var log = obj.AddComponent<EventLog>();
        var animator = obj.AddComponent<Animator>();
        animator.controller = controller;
        return (obj, animator, log);
    }
}

/// <summary>Records every event command it receives, with the argument it got.</summary>
public sealed class EventLog : Component
{
    /// <summary>
    /// Kept in the order of arrival, repeats included.
    /// </summary>
    public readonly List<string> calls = new();

    public void Hit() => calls.Add("Hit");
    public void TakeInt(int value) => calls.Add($"TakeInt {value}");
    /// <summary>
    /// Invariant formatting keeps 0.5 as "TakeFloat 0.5" on machines whose culture writes a decimal
    /// comma.
    /// </summary>
    public void TakeFloat(float value) => calls.Add(FormattableString.Invariant($"TakeFloat {value}"));
    public void TakeText(string value) => calls.Add($"TakeText {value}");
    public void TakeObject(object? value) => calls.Add($"TakeObject {value}");
    public void TakeEvent(AnimationEvent e) => calls.Add(FormattableString.Invariant($"TakeEvent {e.intParameter} {e.floatParameter} {e.stringParameter}"));
    /// <summary>
    /// Throws without recording anything, so a call to it leaves no entry.
    /// </summary>
    public void Boom() => throw new InvalidOperationException("boom");

    /// <summary>
    /// Matches the whole entry: "TakeInt 3" does not count "TakeInt 30".
    /// </summary>
    public int Count(string call) => calls.Count(c => c == call);
}
