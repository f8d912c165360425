/*
 * Checks which enter, stay and exit messages a trigger sends, and to which objects, as physics
 * pairs begin, last and end. Each test builds its own PhysicsFixture, places a trigger box and in
 * most cases a walker with a body, and adds Recorder components that log messages as text such as
 * "enter Area". The host is then advanced by frames or seconds and the logs are read, so recorders
 * must be in place before the frames whose messages matter.
 */
using System.Numerics;
using Saltlight.Engine.Physics2D;

namespace Saltlight.Engine.Tests.Physics2D;

public sealed class TriggerTests
{
    [Fact]
    public void A_body_walking_through_a_trigger_gets_enter_stays_and_exit_in_order_on_both_sides()
    {
        using var f = new PhysicsFixture();
        var area = f.Box("Area", new Vector2(3f, 0f), new Vector2(1f, 4f), trigger: true);
        var areaLog = area.Object.AddComponent<Recorder>();
        var walker = f.Walker("circle", Vector2.Zero, new Vector2(6f, 0f));
        var log = walker.Object.AddComponent<Recorder>();

        // At 0.1 units per step the walker covers about 12 units in two seconds, far past the area
        // at x = 3, so the exit falls inside the run.
        f.Host.Seconds(2f);

        foreach (var (events, other) in new[] { (log.events, "Area"), (areaLog.events, "Walker") })
        {
            Assert.Equal("enter " + other, events[0]);
            Assert.Equal("exit " + other, events[^1]);
            // Inside for 1.5 units at 0.1 per step: about 15 steps, the first being the enter.
            Assert.InRange(events.Count - 2, 12, 16);
            Assert.All(events.Skip(1).SkipLast(1), e => Assert.Equal("stay " + other, e));
        }
    }

    /// <summary>
    /// Each name picks a case of the switch in the test below. "body not simulated" has no case of
    /// its own and runs the default branch, as would a new name added here without a case.
    /// </summary>
    public static TheoryData<string> Leavings => new() { "disable collider", "deactivate area", "deactivate walker", "destroy area", "body not simulated" };

    [Theory]
    [MemberData(nameof(Leavings))]
    public void Leaving_the_physics_inside_a_trigger_sends_exit_to_both_sides_once(string how)
    {
        using var f = new PhysicsFixture();
        var area = f.Box("Area", Vector2.Zero, new Vector2(4f, 4f), trigger: true);
        var areaLog = area.Object.AddComponent<Recorder>();
        var walker = f.Walker("circle", Vector2.Zero, Vector2.Zero);
        var log = walker.Object.AddComponent<Recorder>();
        f.Host.Frames(3);
        // The pair must exist before it is broken; without this check the exit assertions could
        // not be tied to the chosen way of leaving.
        Assert.Equal("enter Area", log.events[0]);

        switch (how)
        {
            case "disable collider": area.Enabled = false; break;
            case "deactivate area": area.Object.SetActive(false); break;
            case "deactivate walker": walker.Object.SetActive(false); break;
            case "destroy area": f.Runtime.Destroy(area.Object); break;
            default: walker.GetComponent<Rigidbody2D>()!.simulated = false; break;
        }
        // Several frames run after the change so that a repeated exit would show up in the counts
        // below.
        f.Host.Frames(5);

        Assert.Equal("exit Area", log.events[^1]);
        Assert.Equal(1, log.Count("exit"));
        Assert.Equal("exit Walker", areaLog.events[^1]);
        Assert.Equal(1, areaLog.Count("exit"));
        Assert.Equal(0, f.World.PairCount);
    }

    [Fact]
    public void Switching_a_trigger_off_and_on_makes_the_body_inside_enter_again()
    {
        using var f = new PhysicsFixture();
        var area = f.Box("Area", Vector2.Zero, new Vector2(4f, 4f), trigger: true);
        var walker = f.Walker("circle", Vector2.Zero, Vector2.Zero);
        var log = walker.Object.AddComponent<Recorder>();
        f.Host.Frames(3);

        area.Enabled = false;
        // No frame runs between the two assignments, so comparing overlaps before and after a step
        // would show no change. The exit and the second enter are still required.
        area.Enabled = true;
        f.Host.Frames(3);

        Assert.Equal(2, log.Count("enter"));
        Assert.Equal(1, log.Count("exit"));
        // LastIndexOf finds the second enter; the entry just before it must be the exit, with no
        // stay in between.
        Assert.Equal("exit Area", log.events[log.events.LastIndexOf("enter Area") - 1]);
    }

    [Fact]
    public void Triggers_on_inactive_objects_never_fire_and_fire_once_activated()
    {
        using var f = new PhysicsFixture();
        var area = f.Box("Area", new Vector2(3f, 0f), new Vector2(1f, 4f), trigger: true);
        var areaLog = area.Object.AddComponent<Recorder>();
        area.Object.SetActive(false);
        var walker = f.Walker("circle", Vector2.Zero, new Vector2(3f, 0f));
        var log = walker.Object.AddComponent<Recorder>();

        f.Host.Seconds(1.5f);
        // Both logs must be empty here, so the enters read further down can be put down to the
        // activation.
        Assert.Empty(log.events);
        Assert.Empty(areaLog.events);

        area.Object.SetActive(true);
        f.Host.Frames(2);
        Assert.Equal("enter Area", log.events[0]);
        Assert.Equal("enter Walker", areaLog.events[0]);
    }

    [Fact]
    public void Two_triggers_without_a_body_never_react()
    {
        using var f = new PhysicsFixture();
        var a = f.Box("A", Vector2.Zero, new Vector2(2f, 2f), trigger: true);
        // The boxes are 2 wide with centres 0.5 apart, so they overlap from the start; silence
        // cannot come from distance.
        var b = f.Box("B", new Vector2(0.5f, 0f), new Vector2(2f, 2f));
        var la = a.Object.AddComponent<Recorder>();
        var lb = b.Object.AddComponent<Recorder>();

        f.Host.Frames(5);

        Assert.Empty(la.events);
        Assert.Empty(lb.events);
    }

    [Fact]
    public void A_child_trigger_of_a_body_reports_to_the_child_and_to_the_body_object()
    {
        using var f = new PhysicsFixture();
        var walker = f.Walker("circle", Vector2.Zero, new Vector2(3f, 0f));
        var bodyLog = walker.Object.AddComponent<Recorder>();
        var child = f.Obj("Feeler", Vector2.Zero);
        // Parenting comes before the collider is added, so the collider is created already beneath
        // the walker's body.
        child.Transform.SetParent(walker.Transform);
        child.AddComponent<CircleCollider2D>().isTrigger = true;
        var childLog = child.AddComponent<Recorder>();
        f.Box("Area", new Vector2(3f, 0f), new Vector2(1f, 1f), layer: 4, trigger: true);

        f.Host.Seconds(1f);

        Assert.Equal(1, childLog.Count("enter Area"));
        // The walker's own circle can meet Area as well as the child's, so the body object may
        // hear more than one enter.
        Assert.True(bodyLog.Count("enter Area") >= 1);
        // The child sits on top of the walker's own collider, yet colliders of the same body must
        // not report each other.
        Assert.DoesNotContain(childLog.events, e => e.EndsWith("Walker", StringComparison.Ordinal));
    }
}
