/*
 * Checks which property of which component a tween writes to, and what happens when there is none.
 * Tests attach the small components of TestTargets to scene objects, start a tween through the
 * Tweens service, step the headless host and read the fields directly. Half-way readings allow a
 * small tolerance, while end values are mostly compared exactly. Frame counts take a frame as 1/60
 * s.
 */
using System.Numerics;
using Saltlight.Engine.Hosting;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.Tweening;

namespace Saltlight.Engine.Tests.Tweening;

public class TweenTargetTests
{
    /// <summary>
    /// With two tints on one object only the first added changes; the second must stay white. The
    /// target's alpha is 0 as well, so the test shows alpha being tweened along with the colour
    /// channels.
    /// </summary>
    [Fact]
    public void Colour_tween_drives_the_first_tint_of_the_object()
    {
        using var host = new HeadlessHost();
        var tweens = Tweens.Install(host.Runtime);
        var obj = new SceneObject(host.Runtime, "bag");
        var first = obj.AddComponent<TestTargets.Tint>();
        var second = obj.AddComponent<TestTargets.Tint>();
        var steps = new List<Color>();
        var target = new Color(0f, 0f, 0f, 0f);
        tweens.Color(obj, target, 0.5f).SetOnUpdate(steps.Add);
        host.Frames(15);
        Assert.Equal(0.5f, first.color.r, 3);
        Assert.Equal(0.5f, first.color.a, 3);
        host.Frames(15);
        Assert.Equal(target, first.color);
        Assert.Equal(Color.White, second.color);
        // The update callback also runs on the last step and receives the exact target.
        Assert.Equal(target, steps[^1]);
    }

    /// <summary>
    /// Starting values differ: 1 for the group and 0.5 for the bush, so half-way they read 0.5 and
    /// 0.25. A single shared start value would make them equal. The rock is a grandchild, which
    /// shows that the search goes deeper than direct children.
    /// </summary>
    [Fact]
    public void Alpha_tween_over_children_fades_every_element_from_its_own_start()
    {
        using var host = new HeadlessHost();
        var tweens = Tweens.Install(host.Runtime);
        var layout = new SceneObject(host.Runtime, "layout");
        var group = layout.AddComponent<TestTargets.Fade>();
        var bush = new SceneObject(host.Runtime, "bush");
        bush.Transform.SetParent(layout.Transform);
        var bushTint = bush.AddComponent<TestTargets.Tint>(); // no alpha of its own: its colour's alpha is used
        bushTint.color = new Color(0.2f, 0.4f, 0.6f, 0.5f);
        var rock = new SceneObject(host.Runtime, "rock");
        rock.Transform.SetParent(bush.Transform);
        rock.SetActive(false); // hidden parts fade too, so they are right when shown
        var rockFade = rock.AddComponent<TestTargets.Fade>();

        tweens.Alpha(layout, 0f, 1f, includeChildren: true);
        host.Frames(30);
        Assert.Equal(0.5f, group.alpha, 3);
        Assert.Equal(0.25f, bushTint.color.a, 3);
        // Compared exactly, since fading through a colour must leave red, green and blue
        // untouched.
        Assert.Equal(0.2f, bushTint.color.r);
        host.Frames(30);
        Assert.Equal(0f, group.alpha);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0f), bushTint.color);
        Assert.Equal(0f, rockFade.alpha);
    }

    /// <summary>
    /// Relies on includeChildren being off by default. The child has an alpha of its own, so it
    /// would fade if it were reached.
    /// </summary>
    [Fact]
    public void Alpha_tween_without_children_leaves_children_alone()
    {
        using var host = new HeadlessHost();
        var tweens = Tweens.Install(host.Runtime);
        var ring = new SceneObject(host.Runtime, "ring");
        var own = ring.AddComponent<TestTargets.Fade>();
        var child = new SceneObject(host.Runtime, "glow");
        child.Transform.SetParent(ring.Transform);
        var childFade = child.AddComponent<TestTargets.Fade>();
        tweens.Alpha(ring, 0f, 0.5f);
        host.Frames(30);
        Assert.Equal(0f, own.alpha);
        Assert.Equal(1f, childFade.alpha);
    }

    [Fact]
    public void Size_and_anchored_position_tweens_drive_the_rectangle()
    {
        using var host = new HeadlessHost();
        var tweens = Tweens.Install(host.Runtime);
        var panel = new SceneObject(host.Runtime, "panel");
        var rect = panel.AddComponent<TestTargets.Rect>();
        rect.anchoredPosition = new Vector2(240f, 8f);
        // One tween is started through the object and the other through the component. Both must
        // be gone when the object is asked at the end.
        tweens.Size(panel, new Vector2(304f, 50f), 0.3f);
        tweens.MoveAnchored(rect, new Vector2(0f, 8f), 0.3f).SetEase(Ease.EaseOutQuad);
        // Eighteen frames are exactly 0.3 s, so elapsed time that fell a frame short would fail
        // the exact comparisons.
        host.Frames(18);
        Assert.Equal(new Vector2(304f, 50f), rect.sizeDelta);
        Assert.Equal(new Vector2(0f, 8f), rect.anchoredPosition);
        Assert.False(tweens.IsTweening(panel));
    }

    /// <summary>
    /// Code waiting on a completion must not hang because a component is absent, so the tween runs
    /// its time and completes once. The log entry has to name both the object and the interface
    /// that was looked for.
    /// </summary>
    [Fact]
    public void Tween_with_nothing_to_drive_logs_and_still_completes()
    {
        using var host = new HeadlessHost();
        var tweens = Tweens.Install(host.Runtime);
        var bare = new SceneObject(host.Runtime, "bare");
        var completed = 0;
        tweens.Alpha(bare, 0f, 0.25f).SetOnComplete(() => completed++);
        host.Frames(20);
        Assert.Equal(1, completed);
        Assert.Contains(host.Runtime.Log.Errors, e => e.Contains("bare", StringComparison.Ordinal) && e.Contains("IAlphaTweenable", StringComparison.Ordinal));
    }

    /// <summary>
    /// Covers the float, Vector2, Vector3 and Color forms, none of them tied to an object.
    /// </summary>
    [Fact]
    public void Plain_value_tweens_hand_their_value_to_the_callback()
    {
        using var host = new HeadlessHost();
        var tweens = Tweens.Install(host.Runtime);
        var size = 0f;
        var offset = Vector2.Zero;
        var point = Vector3.Zero;
        var tint = Color.Clear;
        // Lasts twice as long as the others, so after 60 frames it is at its midpoint.
        // EaseInOutCubic gives 0.5 there, hence 5.5.
        tweens.Value(5f, 6f, 2f, v => size = v).SetEase(Ease.EaseInOutCubic);
        tweens.Value(Vector2.Zero, new Vector2(2f, -2f), 1f, v => offset = v);
        tweens.Value(Vector3.One, new Vector3(3f), 1f, v => point = v);
        tweens.Value(Color.Black, Color.White, 1f, c => tint = c);
        host.Frames(60);
        Assert.Equal(5.5f, size, 3);
        Assert.Equal(new Vector2(2f, -2f), offset);
        Assert.Equal(new Vector3(3f), point);
        Assert.Equal(Color.White, tint);
        host.Frames(60);
        Assert.Equal(6f, size);
    }

    /// <summary>
    /// Rotate works on the world angle and RotateLocal on the angle relative to the parent. With
    /// the arm at 30, a world angle of 120 means a local angle of 90.
    /// </summary>
    [Fact]
    public void Rotation_tweens_turn_about_the_screen_axis()
    {
        using var host = new HeadlessHost();
        var tweens = Tweens.Install(host.Runtime);
        var parent = new SceneObject(host.Runtime, "arm");
        parent.Transform.LocalAngle = 30f;
        var hand = new SceneObject(host.Runtime, "hand");
        hand.Transform.SetParent(parent.Transform);
        tweens.Rotate(hand, 120f, 0.5f);
        // The delay holds the arm at 30 until the hand has been measured; turning both together
        // would change the hand's local angle.
        tweens.RotateLocal(parent, 60f, 0.5f).SetDelay(0.5f);
        host.Frames(30);
        Assert.Equal(120f, hand.Transform.Angle, 3);
        Assert.Equal(90f, hand.Transform.LocalAngle, 3);
        host.Frames(30);
        Assert.Equal(60f, parent.Transform.LocalAngle);
    }
}
