/*
 * Checks that a LevelManager operation changes the value it is meant for and leaves the others
 * alone. The theory builds a level with two lanterns, confirms the starting values, runs the
 * operation named by the row, then compares the whole set both through the static
 * LevelManager.state and through the manager's own fields. A separate fact covers the cleaned
 * notice and the floor of zero.
 */
using System.Numerics;
using Saltlight.Game.Level;

namespace Saltlight.Game.Tests.Level;

public sealed class LevelOperationsTests
{
    [Theory]
    [InlineData("salt used", 2, 2, true, false, 0, false)]
    [InlineData("lantern cleaned", 3, 1, true, false, 0, false)]
    [InlineData("ghosts stopped", 3, 2, false, false, 0, false)]
    [InlineData("player spotted", 3, 2, true, true, 0, false)]
    [InlineData("double risen", 3, 2, true, false, 0, true)]
    [InlineData("cheat: all cleaned", 3, 0, true, false, 0, false)]
    [InlineData("cheat: all lit", 3, 2, true, false, 2, false)]
    public void Each_operation_changes_only_its_own_count_and_readers_see_it(string operation, int salt, int dirty, bool ghostsMove, bool danger, int lit, bool shadow)
    {
        // The two lanterns give the starting dirty count of 2, and the goal of 2 is what the
        // all-lit cheat must raise the lit count to.
        using var f = new LevelManagerFixture(goal: 2);
        f.AddLantern(new Vector2(5f, 0f));
        f.AddLantern(new Vector2(-5f, 0f));
        f.Begin();
        var level = f.Manager;
        var view = LevelManager.state!;
        Assert.Same(level, view);
        Assert.Equal((3, 2, true, false), (view.SaltLeft, view.DirtyLanterns, view.GhostsCanMove, view.PlayerInDanger));
        Assert.Equal((0, false), (view.LanternsLit, view.ShadowSpawned));

        switch (operation)
        {
            case "salt used": level.UseSalt(); break;
            case "lantern cleaned": level.LanternCleaned(); break;
            case "ghosts stopped": level.SetGhostsCanMove(false); break;
            case "player spotted": level.PlayerSpotted(); break;
            case "double risen": level.SetShadowSpawned(true); break;
            case "cheat: all cleaned": level.CountAllLanternsCleaned(); break;
            // The all-lit cheat lands here, as would any name not listed above, so a new row needs
            // its own case.
            default: level.CountAllLanternsLit(); break;
        }

        Assert.Equal((salt, dirty, ghostsMove, danger), (view.SaltLeft, view.DirtyLanterns, view.GhostsCanMove, view.PlayerInDanger));
        Assert.Equal((salt, dirty, ghostsMove, danger), (level.salt, level.dirtyLanterns, level.ghostsCanMove, level.playerInDanger));
        Assert.Equal((lit, shadow), (view.LanternsLit, view.ShadowSpawned));
        Assert.Equal((lit, shadow), (level.lanternsLit, level.shadowSpawned));
    }

    [Fact]
    public void Cleaning_the_last_dirty_lantern_shows_the_days_notice_and_never_counts_below_zero()
    {
        using var f = new LevelManagerFixture();
        f.AddLantern(new Vector2(5f, 0f));
        var notice = f.AddNotice("AllCleaned");
        f.Manager.allLanternsCleanedUI = [notice];
        f.Begin();
        Assert.False(notice.ActiveSelf);

        f.Manager.LanternCleaned();
        f.Host.Frames(2);
        Assert.True(notice.ActiveSelf);
        // The count is already 0, so without a floor this call would take it to -1.
        f.Manager.LanternCleaned();
        Assert.Equal(0, LevelManager.state!.DirtyLanterns);
    }
}
