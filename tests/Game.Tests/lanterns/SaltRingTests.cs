/*
 * Follows a salt throw from the player to its effects on ghosts, grid cells, the ring pool and the
 * salt count, and then the button that starts it. Each test builds its own SaltNight. The first
 * two call ThrowSalt directly, while the button tests go through ButtonDown and ButtonUp with
 * simulated time between. The level's Salt is the common measure of whether a throw took place.
 */
using Saltlight.Engine.UI;
using Saltlight.Game.Ghosts;
using Saltlight.Game.Lanterns;

namespace Saltlight.Game.Tests.Lanterns;

public sealed class SaltRingTests
{
    [Fact]
    public void A_thrown_ring_sends_every_ghost_wandering_and_lights_its_cells_until_it_vanishes()
    {
        using var night = new SaltNight();
        var scene = night.Scene;
        scene.WanderNode(21, 4);
        scene.WanderNode(21, 0);
        var near = scene.Ghost(12, 2); // 8 away: following
        var far = scene.Ghost(9, 0);
        // The ghosts are held still so that the distances set up above still hold when the salt is
        // thrown.
        scene.Level.ghostsCanMove = false;
        scene.UntilAwake(near);
        scene.Host.Seconds(0.5f);
        Assert.Equal(PathState.Following, near.State);
        // Neither ghost may be wandering yet, or the checks after the throw would prove nothing.
        Assert.NotEqual(PathState.Wandering, far.State);
        var feet = scene.At(4, 2);
        var beside = scene.At(5, 2);
        // Three cells from the feet, beyond the ring's radius of 1.5, while the cell beside the
        // player is only one away.
        var outside = scene.At(7, 2);
        Assert.False(night.Lit(feet));

        var oldTarget = near.target;
        night.Player.ThrowSalt();
        Assert.Equal(PathState.Wandering, near.State);
        Assert.Equal(oldTarget, near.target); // the new path still leads there until the next cycle
        Assert.Equal(PathState.Wandering, far.State);
        Assert.Equal(2, night.Level.Salt);
        Assert.True(night.Lit(feet));
        Assert.True(night.Lit(beside));
        Assert.False(night.Lit(outside));

        // The two waits bracket the ring's ten seconds: still lit at 9.9 and dark at 10.1.
        scene.Host.Seconds(9.9f);
        Assert.True(night.Lit(feet));
        scene.Host.Seconds(0.2f);
        Assert.False(night.Lit(feet));
        Assert.False(night.Lit(beside));
        Assert.All(night.Player.saltRings, r => Assert.False(r.ActiveSelf));
    }

    [Fact]
    public void With_every_ring_out_a_throw_spends_salt_without_a_ring()
    {
        using var night = new SaltNight();
        // One bag more than the pool has rings, so the fourth throw finds every ring in use and
        // still costs its bag.
        night.Level.salt = 4;
        for (var i = 0; i < 4; i++)
        {
            night.Player.ThrowSalt();
            night.Scene.Host.Frame();
        }
        Assert.Equal(0, night.Level.Salt);
        Assert.Equal(3, night.Player.saltRings.Count(r => r.ActiveSelf));
        night.Player.ThrowSalt(); // no salt: nothing
        Assert.Equal(0, night.Level.Salt);
    }

    /// <summary>
    /// The holds lie on either side of the half second, so a clear change of the threshold in
    /// either direction fails one of them.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 3)] // let go early: nothing thrown
    [InlineData(0.6f, 2)]
    public void The_button_throws_only_after_a_half_second_hold(float hold, int saltAfter)
    {
        using var night = new SaltNight();
        var obj = new Engine.Scenes.SceneObject(night.Scene.Runtime, "SaltButton");
        var meter = new Engine.Scenes.SceneObject(night.Scene.Runtime, "Meter").AddComponent<UIImage>();
        obj.AddComponent<UIButton>();
        var button = obj.AddComponent(new SaltButton { throwMeter = meter }) as SaltButton;
        night.Scene.Host.Frame();

        button!.ButtonDown();
        Assert.True(night.Player.throwing);
        night.Scene.Host.Seconds(hold);
        button.ButtonUp();
        Assert.Equal(saltAfter, night.Level.Salt);
        Assert.False(night.Player.throwing);
        // Gives the meter time to run back to empty, and shows that neither an early release nor a
        // finished throw leads to another throw later.
        night.Scene.Host.Seconds(0.55f);
        Assert.Equal(0f, meter.fillAmount);
        Assert.Equal(saltAfter, night.Level.Salt);
    }

    [Fact]
    public void The_button_is_unusable_by_day_and_once_the_last_bag_is_spent()
    {
        using var night = new SaltNight();
        var obj = new Engine.Scenes.SceneObject(night.Scene.Runtime, "SaltButton");
        var ui = obj.AddComponent<UIButton>();
        var button = obj.AddComponent<SaltButton>();
        night.Level.salt = 1;
        night.Player.ThrowSalt();
        // The button is told to look at the salt again after the amount changes; the test does
        // this by hand after both the throw and the refill.
        button.CheckSaltAmount();
        Assert.False(ui.interactable);
        button.ButtonDown();
        Assert.False(night.Player.throwing);

        night.Player.RefillSalt(null);
        button.CheckSaltAmount();
        Assert.True(ui.interactable);
        night.Level.timeOfDay = Game.Level.TimeOfDay.Day;
        // Calls the player directly, past the button, because the player itself must refuse a
        // press by day.
        night.Player.StartPress();
        Assert.False(night.Player.throwing);
    }
}
