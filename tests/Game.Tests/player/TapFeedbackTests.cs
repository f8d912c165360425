/*
 * Plays scripted taps into a small scene and checks TapUI through two icons: position tells
 * whether an icon is in use, size how far its growth has come. Frames last 0.02 s, so the frame
 * counts are the timeline.
 */
using System.Numerics;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.UI;
using Saltlight.Game.Player;

namespace Saltlight.Game.Tests.Player;

public sealed class TapFeedbackTests
{
    [Fact]
    public void Each_new_touch_shows_a_parked_icon_that_grows_from_32_to_64_and_parks_again_and_none_when_all_are_busy()
    {
        using var s = new WalkScene();
        var canvas = new SceneObject(s.Runtime, "Canvas");
        canvas.AddComponent<Canvas>();
        var icons = new UIRect[2];
        for (var i = 0; i < icons.Length; i++)
        {
            var o = WalkScene.Child(canvas, "Tap" + i);
            icons[i] = o.AddComponent<UIRect>();
            // A negative Y is the parked position; the checks below read the sign of Y as free or
            // in use.
            icons[i].anchoredPosition = new Vector2(0f, -100f);
            icons[i].sizeDelta = new Vector2(32f, 32f);
            o.AddComponent<TapIcon>();
        }
        WalkScene.Child(canvas, "Taps").AddComponent(new TapUI { tapUI = icons });
        s.Host.Frames(1);

        s.Input.Tap(new Vector2(300f, 200f));
        s.Host.Frames(1);
        Assert.True(icons[0].anchoredPosition.Y > 0f);
        Assert.True(icons[1].anchoredPosition.Y < 0f);
        s.Host.Frames(4);
        Assert.InRange(icons[0].sizeDelta.X, 40f, 64f);
        // Fifteen frames, 0.3 s, have now passed since the tap, and the icon must be back exactly
        // as it started.
        s.Host.Frames(10);
        Assert.Equal(new Vector2(0f, -100f), icons[0].anchoredPosition);
        Assert.Equal(new Vector2(32f, 32f), icons[0].sizeDelta);

        // Two quick taps use both icons; a third in the same moment finds none free.
        s.Input.Tap(new Vector2(300f, 200f), holdFrames: 0).Tap(new Vector2(500f, 200f), holdFrames: 0).Tap(new Vector2(700f, 200f), holdFrames: 0);
        s.Host.Frames(5);
        Assert.True(icons[0].anchoredPosition.Y > 0f);
        Assert.True(icons[1].anchoredPosition.Y > 0f);
    }
}
