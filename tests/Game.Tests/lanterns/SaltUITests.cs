/*
 * Checks that the row of salt bags on the HUD follows the player's salt with animation instead of
 * jumping to the new amount. Hud builds the display from two inactive objects and connects it to
 * the player, so that ThrowSalt and RefillSalt reach it. The tests then advance time and read
 * bagsActive and the scale of single bags, the large one being the last that is still full.
 */
using Saltlight.Engine.Audio;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.UI;
using Saltlight.Game.Lanterns;

namespace Saltlight.Game.Tests.Lanterns;

public sealed class SaltUITests
{
    /// <summary>
    /// The HUD is given to the player and one frame is run before it is returned, so its bags exist
    /// when a test reads them. The salt a test wants at the start has to be set before this call.
    /// </summary>
    private static SaltUI Hud(SaltNight night)
    {
        var rt = night.Scene.Runtime;
        var bg = new SceneObject(rt, "BagBG");
        bg.AddComponent<UIRect>();
        bg.AddComponent<AudioSource>();
        bg.SetActive(false);
        var bag = new SceneObject(rt, "Bag");
        bag.AddComponent<UIImage>();
        bag.SetActive(false);
        var hud = new SceneObject(rt, "SaltUI").AddComponent(new SaltUI { saltBagBG = bg, saltBag = bag }) as SaltUI;
        night.Player.saltUi = hud;
        night.Scene.Host.Frame();
        return hud!;
    }

    private static float Scale(SaltUI hud, int i) => hud.saltBags[i]!.Transform.LocalScale.X;

    [Fact]
    public void A_spent_bag_fades_out_and_the_next_becomes_the_large_one()
    {
        using var night = new SaltNight();
        var hud = Hud(night);
        Assert.Equal(3, hud.bagsActive);
        // Indices start at zero, so with three bags the large one is at 2, and after one throw it
        // is at 1.
        Assert.Equal(1.4f, Scale(hud, 2));

        night.Player.ThrowSalt();
        Assert.Equal(3, hud.bagsActive); // the pop and fade run first
        night.Scene.Host.Seconds(0.5f);
        Assert.Equal(2, hud.bagsActive);
        Assert.Equal(1.4f, Scale(hud, 1), 3);
    }

    [Fact]
    public void A_refill_fills_the_bags_one_after_another()
    {
        using var night = new SaltNight();
        night.Level.salt = 0;
        var hud = Hud(night);
        // The display starts with bags showing even though the salt is zero, so the test waits for
        // it to empty before refilling.
        night.Scene.Host.Until(() => hud.bagsActive == 0, 120, "the HUD empties");

        night.Player.RefillSalt(null);
        var seen = new List<int>();
        // The condition runs again and again while time advances, and notes the count whenever it
        // differs from the last one noted. A jump straight from 0 to 3 would leave [0, 3] and
        // fail.
        night.Scene.Host.Until(() =>
        {
            if (seen.Count == 0 || seen[^1] != hud.bagsActive)
            {
                seen.Add(hud.bagsActive);
            }
            return hud.bagsActive == 3;
        }, 120, "the HUD fills");
        Assert.Equal([0, 1, 2, 3], seen);
        // The last bag is counted before it has finished growing, so its size is read a little
        // later.
        night.Scene.Host.Seconds(0.5f);
        Assert.Equal(1.4f, Scale(hud, 2), 3);
    }
}
