using Saltlight.Game.Level;
using Saltlight.Game.Player;

namespace Saltlight.Game.Tests.Cutscenes;

/// <summary>The play markers (the walk target and the ghost locator) are not part of a cutscene's picture.</summary>
public sealed class CutsceneMarkersTests
{
    [Fact]
    public void The_walk_target_and_the_ghost_locator_hide_while_a_cutscene_plays_and_come_back_after_it()
    {
        using var game = OpeningCutscene.Start(out var rig);
        var player = game.Get<PlayerMove>("Player");
        var walkTarget = player.walkTarget!;
        var locator = player.Transform.Find("GhostLocator")!.Object;
        game.Host.Frames(30);
        Assert.False(walkTarget.ActiveInHierarchy, "the walk target shows nothing during the opening");
        Assert.False(locator.ActiveInHierarchy, "the ghost locator shows nothing during the opening");

        game.WatchCutscene(60 * 120);
        Assert.False(rig.Object.ActiveInHierarchy, "the opening ran to its end");
        game.Host.Frames(5);
        Assert.False(LevelManager.manager!.CutsceneIsPlaying);
        Assert.True(walkTarget.ActiveInHierarchy, "the walk target is back for play");
        Assert.True(locator.ActiveSelf, "the locator's pivot is back for the night");
    }

    [Fact]
    public void The_arrows_over_what_can_be_tapped_hide_while_a_cutscene_plays_and_come_back_after_it()
    {
        using var game = OpeningCutscene.Start(out var rig);
        game.Host.Frames(30);
        var regions = game.Runtime.Scenes.FindComponents<SelectableRegion>(includeInactive: true);
        var showing = regions.Where(r => r.arrowUI is { ActiveInHierarchy: true }).Select(r => r.arrowUI!.Path).ToList();
        Assert.True(showing.Count == 0, "arrows shown during the opening: " + string.Join(", ", showing));

        game.WatchCutscene(60 * 120);
        Assert.False(rig.Object.ActiveInHierarchy, "the opening ran to its end");
        game.Host.Frames(5);
        var well = game.Object("Village/Lanterns/LanternWell/ArrowUI");
        Assert.True(well.ActiveInHierarchy, "the dirty well lantern's arrow is back for play");
        var trees = regions.Count(r => r.arrowUI is { ActiveInHierarchy: true } a && a.Path.StartsWith("LevelLayout/Stage0/", StringComparison.Ordinal));
        Assert.True(trees > 0, "the first day's trees show their arrows again");
    }
}
