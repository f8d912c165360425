/*
 * Checks in which order components run within the fixed, every-frame and late passes, and what
 * happens when one is enabled in the middle of a pass. Components that differ only in their
 * UpdateOrder attribute write to one shared journal, which is then compared with the expected
 * sequence. Both tests run a first frame to get the starts out of the way, clear the journal and
 * judge the frames after it.
 */
using Saltlight.Engine.Scenes;

namespace Saltlight.Engine.Tests.Scenes;

public sealed class UpdateOrderTests
{
    /// <summary>
    /// `journal` is replaced by a list shared between components, so that their entries interleave
    /// in the order they ran.
    /// </summary>
    private abstract class Noter : Component
    {
        public List<string> journal = new();
        public string id = "";

        protected override void FixedUpdate() => journal.Add($"{id}.Fixed");
        protected override void Update() => journal.Add($"{id}.Update");
        protected override void LateUpdate() => journal.Add($"{id}.Late");
    }

    private sealed class Plain : Noter;

    [UpdateOrder(-10)]
    private sealed class Early : Noter;

    [UpdateOrder(5)]
    private sealed class Late : Noter;

    /// <summary>A component that wakes a sleeping one during its every-frame moment.</summary>
    private sealed class Waker : Component
    {
        public Component? sleeper;

        protected override void Update()
        {
            // `sleeper` is null until the test assigns it, so the first frame does nothing. Once
            // the sleeper is awake the condition fails and it is left alone.
            if (sleeper is { Enabled: false })
            {
                sleeper.Enabled = true;
            }
        }
    }

    /// <summary>
    /// "plain", like other unlisted words, takes the default branch. Plain carries no attribute and
    /// is expected between Early at -10 and Late at 5.
    /// </summary>
    private static Noter Make(string kind) => kind switch
    {
        "early" => new Early(),
        "late" => new Late(),
        _ => new Plain(),
    };

    /// <summary>Components are added in the order given; each pass runs them by update order, then as added.</summary>
    [Theory]
    [InlineData("plain a, plain b", "a b")]
    [InlineData("plain a, early b", "b a")]
    [InlineData("late a, plain b, early c", "c b a")]
    [InlineData("late a, early b, plain c, early d, late e", "b d c a e")]
    public void Every_pass_runs_lower_update_orders_first_then_in_the_order_enabled(string added, string expected)
    {
        using var t = new TestRuntime(0.02f); // one physics step per frame
        var journal = new List<string>();
        var obj = t.Make("Many");
        foreach (var entry in added.Split(", "))
        {
            var parts = entry.Split(' ');
            var c = Make(parts[0]);
            c.id = parts[1];
            c.journal = journal;
            obj.AddComponent(c);
        }
        t.Host.Frame();
        journal.Clear();

        t.Host.Frame();

        var ids = expected.Split(' ');
        // A pass finishes for all components before the next pass begins. For "b a" the journal
        // must read b.Fixed, a.Fixed, b.Update, a.Update, b.Late, a.Late.
        var wanted = ids.Select(i => i + ".Fixed").Concat(ids.Select(i => i + ".Update")).Concat(ids.Select(i => i + ".Late"));
        Assert.Equal(wanted, journal);
    }

    [Theory]
    [InlineData("early")]
    [InlineData("late")]
    [InlineData("plain")]
    public void A_component_enabled_during_a_pass_first_runs_in_the_next_frame(string kind)
    {
        using var t = new TestRuntime(0.02f);
        var journal = new List<string>();
        var obj = t.Make("Wake");
        var sleeper = Make(kind);
        sleeper.id = "s";
        sleeper.journal = journal;
        var waker = new Waker();
        obj.AddComponent(waker);
        obj.AddComponent(sleeper);
        t.Host.Frame(); // both start and run once
        sleeper.Enabled = false;
        waker.sleeper = sleeper;
        journal.Clear();

        t.Host.Frame(); // the waker wakes the sleeper during the every-frame pass

        // The late and plain sleepers come after the waker in the order, so a pass that picked up
        // changes as it went would reach them in this same frame.
        Assert.DoesNotContain("s.Update", journal);
        t.Host.Frame();
        Assert.Contains("s.Update", journal);
    }
}
