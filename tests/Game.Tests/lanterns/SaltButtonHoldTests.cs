/*
 * Drives the salt button through the real pointer path, from a screen position through the UI
 * event system to the player, instead of calling the button's methods. A SaltNight supplies the
 * player and the salt, and the test adds a canvas with the button to the same runtime. Press, hold
 * and release are separated by simulated frames, and the salt left over tells whether a ring was
 * thrown.
 */
using System.Numerics;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.UI;
using Saltlight.Game.Lanterns;

namespace Saltlight.Game.Tests.Lanterns;

public class SaltButtonHoldTests
{
    private static readonly Vector2 Centre = new(1200, 80);

    [Theory]
    [InlineData(0.3f, 3)] // lifted early: nothing thrown
    [InlineData(0.7f, 2)]
    public void Holding_the_button_on_screen_throws_after_half_a_second(float hold, int saltAfter)
    {
        using var night = new SaltNight();
        var runtime = night.Scene.Runtime;
        runtime.Screen.SetSize(1280, 720);
        var canvas = new SceneObject(runtime, "HUD").AddComponent<Canvas>();
        var obj = new SceneObject(runtime, "SaltButton");
        obj.Transform.SetParent(canvas.Transform, false);
        // The button is placed at the same Centre that the pointer presses, so moving one without
        // the other makes the press miss.
        obj.AddComponent<UIRect>().Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f), Centre, new Vector2(120, 120));
        obj.AddComponent<UIImage>();
        obj.AddComponent<UIButton>();
        obj.AddComponent<SaltButton>();
        var events = UIEventSystem.For(runtime);
        night.Scene.Host.Frame();

        events.PointerDown(0, Centre);
        night.Scene.Host.Frame();
        Assert.True(night.Player.throwing);
        night.Scene.Host.Seconds(hold);
        // The button is 120 wide and high, so a release 300 to the left and 200 up is well outside
        // it. The release must still end the hold, or the player would stay in the throwing state.
        events.PointerUp(0, Centre + new Vector2(-300, 200)); // the finger slid off the button
        night.Scene.Host.Frame();
        Assert.False(night.Player.throwing);
        Assert.Equal(saltAfter, night.Level.Salt);
    }
}
