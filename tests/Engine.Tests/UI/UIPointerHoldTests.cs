/*
 * Checks the press, release and click events of a held button, in order. Each test gets its
 * fixture, button and event log from Hold, sends pointer events, and compares the log after
 * running frames.
 */
using System.Numerics;
using Saltlight.Engine.UI;

namespace Saltlight.Engine.Tests.UI;

public class UIPointerHoldTests
{
    private static readonly Vector2 Centre = new(640, 360);

    /// <summary>
    /// The caller owns the returned fixture and must dispose it, which is why it is not in a using
    /// here. The three handlers append to one list, so the list also records their order.
    /// </summary>
    private static (UIFixture ui, UIButton button, List<string> seen) Hold()
    {
        var ui = new UIFixture();
        var button = ui.Button("Salt", ui.Canvas, Centre, new Vector2(120, 120));
        var seen = new List<string>();
        button.onPointerDown += () => seen.Add("down");
        button.onPointerUp += () => seen.Add("up");
        button.onClick += () => seen.Add("click");
        return (ui, button, seen);
    }

    [Theory]
    [InlineData(0f, "down,up,click")]     // let go on the button
    [InlineData(400f, "down,up")]         // slid off and let go elsewhere: the hold still ends
    public void A_hold_starts_on_the_press_and_ends_on_the_release_wherever_it_is(float releaseOffset, string expected)
    {
        var (ui, _, seen) = Hold();
        using (ui)
        {
            ui.Events.PointerDown(0, Centre);
            ui.Host.Frames(10);
            // Still one entry after ten frames: a hold is reported once, not per frame.
            Assert.Equal(["down"], seen);
            ui.Events.PointerMove(0, Centre + new Vector2(releaseOffset, 0));
            ui.Events.PointerUp(0, Centre + new Vector2(releaseOffset, 0));
            ui.Host.Frame();
            Assert.Equal(expected, string.Join(",", seen));
        }
    }

    [Fact]
    public void A_button_that_is_not_interactable_reports_no_hold()
    {
        var (ui, button, seen) = Hold();
        using (ui)
        {
            button.interactable = false;
            ui.Tap(Centre);
            Assert.Empty(seen);
        }
    }

    [Fact]
    public void A_press_by_a_second_finger_elsewhere_does_not_end_the_first_fingers_hold()
    {
        var (ui, _, seen) = Hold();
        using (ui)
        {
            ui.Events.PointerDown(0, Centre);
            // The button covers x 580–700 and y 300–420, so pointer 1 misses it. Its release must
            // not be taken for pointer 0's.
            ui.Events.PointerDown(1, new Vector2(50, 50));
            ui.Events.PointerUp(1, new Vector2(50, 50));
            ui.Host.Frame();
            Assert.Equal(["down"], seen);
            ui.Events.PointerUp(0, Centre);
            ui.Host.Frame();
            Assert.Equal(["down", "up", "click"], seen);
        }
    }
}
