/*
 * Drives the UI event system through UIFixture: a test builds elements, sends PointerDown and
 * PointerUp at screen positions, lets the host run frames, then checks click counts, selection,
 * button state or what a raycast hits. UIFixture.Tap is the usual path, with one frame after the
 * press and another after the release. At the fixture's default 1280×720 a canvas unit equals a
 * screen pixel, so one vector can both place an element and tap it; the 1920×1080 test has to
 * convert. Counter is the component whose methods buttons and toggles call by name.
 */
using System.Numerics;
using Saltlight.Engine.UI;

namespace Saltlight.Engine.Tests.UI;

public class UIEventSystemTests
{
    /// <summary>
    /// Serves as a canvas position and as a screen position, which works only while the canvas
    /// scale is 1, as at 1280×720.
    /// </summary>
    private static readonly Vector2 Centre = new(640, 360);

    [Fact]
    public void Down_and_up_on_the_same_button_is_a_click()
    {
        using var ui = new UIFixture();
        var button = ui.Button("Play", ui.Canvas, Centre, new Vector2(200, 80));
        var clicks = 0;
        button.onClick += () => clicks++;

        ui.Events.PointerDown(0, Centre);
        ui.Host.Frame();
        Assert.Equal(UISelectableState.Pressed, button.State);
        // The press alone changes the state but must not count as a click; that waits for the
        // release.
        Assert.Equal(0, clicks);
        // The button reaches 100 units sideways and 40 up from its centre, so a release at (+50,
        // +10) is still inside and the small slide does not cancel the click.
        ui.Events.PointerUp(0, Centre + new Vector2(50, 10));
        ui.Host.Frame();
        Assert.Equal(1, clicks);
        Assert.Equal(button, ui.Events.Selected);

        // Pressed on the button, released outside it: no click, and the press is over.
        ui.Events.PointerDown(0, Centre);
        // The button covers x 540–740 and y 320–400, so (50, 50) misses it. Press and release are
        // both sent before a single frame here.
        ui.Events.PointerUp(0, new Vector2(50, 50));
        ui.Host.Frame();
        Assert.Equal(1, clicks);
        Assert.Equal(UISelectableState.Normal, button.State);
    }

    [Fact]
    public void Press_on_one_button_and_release_on_another_clicks_neither()
    {
        using var ui = new UIFixture();
        // A covers x 250–350 and B covers x 850–950, so the press and the release each land
        // squarely on a different button.
        var a = ui.Button("A", ui.Canvas, new Vector2(300, 360), new Vector2(100, 100));
        var b = ui.Button("B", ui.Canvas, new Vector2(900, 360), new Vector2(100, 100));
        var clicks = 0;
        a.onClick += () => clicks++;
        // Both buttons feed one counter, so a click on either would fail the test.
        b.onClick += () => clicks++;
        ui.Events.PointerDown(3, new Vector2(300, 360));
        ui.Events.PointerUp(3, new Vector2(900, 360));
        ui.Host.Frame();
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Image_on_top_takes_the_tap_unless_its_group_lets_it_through()
    {
        using var ui = new UIFixture();
        var button = ui.Button("Under", ui.Canvas, Centre, new Vector2(200, 80));
        var clicks = 0;
        button.onClick += () => clicks++;
        var cover = ui.Image("Cover", ui.Canvas, Centre, new Vector2(400, 200)); // a later sibling is on top

        ui.Tap(Centre);
        Assert.Equal(0, clicks);
        // Raycast returns the topmost graphic that takes the hit, here the image, although it has
        // no click handler of its own.
        Assert.Same(cover, ui.Events.Raycast(Centre));

        // The group sits on the cover only. The button is a sibling, not a child, so the group's
        // settings do not reach it.
        var group = cover.Object.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        ui.Tap(Centre);
        Assert.Equal(1, clicks);

        // From here each case first restores the switch used before, so just one setting at a time
        // lets the tap through. The click count is a running total that rises by one per case.
        group.blocksRaycasts = true;
        cover.raycastTarget = false;
        ui.Tap(Centre);
        Assert.Equal(2, clicks);

        cover.raycastTarget = true;
        group.alpha = 0f; // a faded-out cover never swallows a tap
        ui.Tap(Centre);
        Assert.Equal(3, clicks);

        // Alpha goes back to 1 first, so the inactive object is what lets this tap through.
        group.alpha = 1f;
        cover.Object.SetActive(false);
        ui.Tap(Centre);
        Assert.Equal(4, clicks);
    }

    [Fact]
    public void Is_pointer_over_tells_interface_from_world()
    {
        using var ui = new UIFixture(1920, 1080);
        // Canvas point (100, 620) is pixel (150, 930) at scale 1.5, and half the size, 48 units,
        // is 72 pixels.
        var button = ui.Button("Menu", ui.Canvas, new Vector2(100, 620), new Vector2(96, 96));
        // 1.5 screen pixels per canvas unit at 1920×1080.
        Assert.True(ui.Events.IsPointerOver(new Vector2(150, 930)));
        // 70 pixels off on both axes is just inside the 72-pixel half size; the 75 pixels of the
        // next check are just outside.
        Assert.True(ui.Events.IsPointerOver(new Vector2(150 + 70, 930 - 70)));
        Assert.False(ui.Events.IsPointerOver(new Vector2(150 + 75, 930)));
        // The middle of the screen holds no element, and the canvas itself does not count as
        // interface under the pointer.
        Assert.False(ui.Events.IsPointerOver(new Vector2(960, 540)));

        // Taken off the screen by a canvas group that blocks nothing, or made inactive: over nothing.
        button.Object.SetActive(false);
        // No frame runs between the deactivation and this check, so the answer has to follow the
        // object's state at once.
        Assert.False(ui.Events.IsPointerOver(new Vector2(150, 930)));

        // The pointer-id form uses the pointer's last position.
        button.Object.SetActive(true);
        ui.Events.PointerDown(7, new Vector2(150, 930));
        ui.Host.Frame();
        Assert.True(ui.Events.IsPointerOver(7));
        // Pointer 8 has sent no event, so it has no last position and is over nothing.
        Assert.False(ui.Events.IsPointerOver(8));
    }

    [Fact]
    public void Higher_canvas_order_is_on_top_whatever_the_hierarchy()
    {
        using var ui = new UIFixture();
        // Order 10 beats the fixture's own canvas, which is made with order 0.
        var top = ui.NewCanvas("Overlay", 10);
        var under = ui.Button("Under", top, Centre, new Vector2(100, 100));
        var over = ui.Button("Over", ui.Canvas, Centre, new Vector2(100, 100)); // made later, lower order
        var hits = new List<string>();
        under.onClick += () => hits.Add("overlay");
        over.onClick += () => hits.Add("base");
        ui.Tap(Centre);
        // Now below the base canvas's 0, so the same tap must reach the other button. The order is
        // changed on a live canvas, which shows it is not fixed at creation.
        top.sortingOrder = -1;
        ui.Tap(Centre);
        // Exactly one entry per tap also proves that the covered button gets nothing.
        Assert.Equal(["overlay", "base"], hits);
    }

    [Fact]
    public void Child_of_a_button_clicks_the_button()
    {
        using var ui = new UIFixture();
        var button = ui.Button("Day", ui.Canvas, Centre, new Vector2(200, 100));
        var label = ui.Image("Label", button, Vector2.Zero, new Vector2(20, 20));
        // The fixture's Image anchors to the parent's bottom-left corner, so the label is
        // re-anchored here to the middle of the button. Without this it would not lie under the
        // tap at Centre.
        label.Rect.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(50, 50));
        var clicks = 0;
        button.onClick += () => clicks++;
        // The hit is the label, so the click below has to be passed up from the child to its
        // button.
        Assert.Same(label, ui.Events.Raycast(Centre));
        ui.Tap(Centre);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Non_interactable_buttons_show_disabled_and_do_not_click()
    {
        using var ui = new UIFixture();
        var button = ui.Button("Start", ui.Canvas, Centre, new Vector2(200, 80));
        var clicks = 0;
        button.onClick += () => clicks++;
        // The group is on the canvas, an ancestor, so the button is disabled while its own
        // interactable flag is still untouched.
        var group = ui.Canvas.Object.AddComponent<CanvasGroup>();
        group.interactable = false;
        ui.Tap(Centre);
        Assert.Equal(0, clicks);
        Assert.Equal(UISelectableState.Disabled, button.State);
        Assert.Equal(button.disabledColor, button.targetGraphic!.tint);
        Assert.True(ui.Events.IsPointerOver(Centre)); // still blocks the world

        // The group is released before the button's own flag is cleared, so each of the two
        // switches is shown to stop clicks by itself.
        group.interactable = true;
        button.interactable = false;
        ui.Tap(Centre);
        Assert.Equal(0, clicks);
        button.interactable = true;
        ui.Tap(Centre);
        Assert.Equal(1, clicks);
        Assert.Equal(button.normalColor, button.targetGraphic.tint);
    }

    [Fact]
    public void Bound_calls_run_by_name_and_a_missing_one_is_logged()
    {
        using var ui = new UIFixture();
        var button = ui.Button("Quit", ui.Canvas, Centre, new Vector2(200, 80));
        var target = button.Object.AddComponent<Counter>();
        button.onClickTargets = [target, target];
        // Targets and operations pair up by index: "Add" runs on the first entry,
        // "NoSuchOperation" is looked up on the second. A count of 1 shows that the missing name
        // neither stops the valid call nor runs something else.
        button.onClickOperations = ["Add", "NoSuchOperation"];
        ui.Tap(Centre);
        Assert.Equal(1, target.count);
        Assert.Contains(ui.Runtime.Log.Errors, e => e.Contains("NoSuchOperation", StringComparison.Ordinal));
    }

    /// <summary>
    /// Target for calls bound by name. Tests refer to Add and Changed as strings, so renaming
    /// either method breaks them without a compile error. Add fits a click, which passes no value,
    /// and Changed takes the new value of a toggle.
    /// </summary>
    public sealed class Counter : Saltlight.Engine.Scenes.Component
    {
        public int count;
        public bool last;

        public void Add() => count++;

        public void Changed(bool value)
        {
            count++;
            last = value;
        }
    }

    [Fact]
    public void Selection_follows_presses_and_clears_elsewhere()
    {
        using var ui = new UIFixture();
        var button = ui.Button("Start", ui.Canvas, Centre, new Vector2(200, 80));
        ui.Tap(Centre);
        Assert.Same(button, ui.Events.Selected);
        // UISelection.Current is static and takes no runtime, so this fixture's runtime is made
        // the current one before it is read.
        ui.Runtime.MakeCurrent();
        Assert.Same(button, UISelection.Current);
        ui.Tap(new Vector2(10, 10));
        Assert.Null(ui.Events.Selected);
        button.Select();
        Assert.True(button.IsSelected);
        // Deactivating the selected object drops the selection straight away, with no frame in
        // between.
        button.Object.SetActive(false);
        Assert.Null(ui.Events.Selected);
    }

    [Fact]
    public void Toggles_in_a_group_keep_one_on()
    {
        using var ui = new UIFixture();
        var group = ui.Canvas.Object.AddComponent<UIToggleGroup>();
        var toggles = new UIToggle[3];
        var log = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            // The centres are at x 200, 400 and 600, so a tap at (600, 360) hits toggle 2.
            var r = ui.Element($"Day{i}", ui.Canvas, Vector2.Zero, new Vector2(0.5f), new Vector2(200 + 200 * i, 360), new Vector2(96, 96));
            // The image gives the pointer something to hit; the toggle is added beside it on the
            // same object.
            r.Object.AddComponent<UIImage>();
            var t = r.Object.AddComponent<UIToggle>();
            t.group = group;
            // The lambda captures the variable, not its value. Using i directly would make every
            // toggle log 3, its value after the loop.
            var index = i;
            t.onValueChanged += on => log.Add($"{index}:{on}");
            toggles[i] = t;
        }
        var counter = ui.Canvas.Object.AddComponent<Counter>();
        toggles[2].onValueChangedTargets = [counter];
        toggles[2].onValueChangedOperations = ["Changed"];
        // Setting isOn from code notifies too, which gives the first log entry, "0:True".
        toggles[0].isOn = true;
        ui.Tap(new Vector2(600, 360));
        Assert.Equal([false, false, true], toggles.Select(t => t.isOn));
        ui.Tap(new Vector2(600, 360)); // the one on stays on
        Assert.True(toggles[2].isOn);
        // The group turns the old toggle off before the new one reports on. The second tap on
        // toggle 2 changes nothing and so adds no entry.
        Assert.Equal(["0:True", "0:False", "2:True"], log);
        Assert.Equal((1, true), (counter.count, counter.last));
        Assert.Same(toggles[2], group.ActiveToggle);

        // With this set, tapping the toggle that is on turns it off and leaves the group with none
        // on. That change is the fourth log entry.
        group.allowSwitchOff = true;
        ui.Tap(new Vector2(600, 360));
        Assert.False(group.AnyTogglesOn());

        toggles[1].SetIsOnWithoutNotify(true);
        // Still four, so the silent setter added no entry.
        Assert.Equal(4, log.Count);
    }

    [Fact]
    public void Window_fades_through_its_group_in_real_time()
    {
        using var ui = new UIFixture();
        var r = ui.Element("LevelWindow", ui.Canvas, Vector2.Zero, new Vector2(0.5f), Centre, new Vector2(800, 500));
        r.Object.AddComponent<UIImage>();
        var window = r.Object.AddComponent<UIWindow>();
        Assert.True(window.IsClosed);
        Assert.Equal(0f, window.Group.alpha);
        // The window's rect covers Centre, but while closed it must not take the pointer.
        Assert.False(ui.Events.IsPointerOver(Centre));

        ui.Runtime.Time.timeScale = 0f; // paused: menus still fade
        window.Open = true;
        ui.Host.Frame();
        Assert.True(window.IsInTransition);
        // One frame into the fade the window is still partly transparent, yet it already takes the
        // pointer.
        Assert.True(ui.Events.IsPointerOver(Centre));
        ui.Host.Until(() => window.Group.alpha >= 1f, 30, "window faded in");
        Assert.False(window.IsInTransition);

        window.Open = false;
        // Closing gives up the pointer at once, before a frame runs, while the fade itself goes on
        // for several frames.
        Assert.False(ui.Events.IsPointerOver(Centre));
        ui.Host.Frames(3);
        Assert.True(window.IsInTransition);
        ui.Host.Until(() => window.IsClosed, 30, "window faded out");
        Assert.Equal(0f, window.Group.alpha);
    }
}
