/*
 * Loads the title scene and a level as shipped and checks that neighbouring looping animators hold
 * different cycle offsets. Both runs share one progress folder, written before the first harness
 * opens it.
 */
using Saltlight.Engine.Animation;
using Saltlight.Game.Presentation;
using Saltlight.Game.Tests.Core;

namespace Saltlight.Game.Tests.Presentation;

/// <summary>The loops that stand side by side in the shipped scenes start at points of their own.</summary>
public sealed class OutOfStepTests
{
    private static void EachAtItsOwnPoint(GameHarness g, params string[] paths)
    {
        // Reads the offset parameter back from each animator, so the objects must already have
        // entered their looping state; hence the few frames after each scene load.
        var offsets = paths.Select(p => g.Get<Animator>(p).GetFloat(StartAtRandomFrame.OffsetParameter)).ToArray();
        Assert.All(offsets, o => Assert.InRange(o, 0f, 1f));
        Assert.True(offsets.Distinct().Count() == offsets.Length, $"{string.Join(", ", paths)} start together: {string.Join(", ", offsets)}");
    }

    [Fact]
    public void The_titles_flames_and_the_lanes_hens_and_villagers_do_not_move_in_step()
    {
        var folder = Device.NewTempFolder();
        GameHarness.WriteProgress(folder, m => m.maxLevelIndex = 2);
        using (var title = new GameHarness(folder))
        {
            title.UntilScene(GameContent.TitleScene, 900);
            title.Host.Frames(3);
            EachAtItsOwnPoint(title, "Village/Lantern1/Flame", "Village/Lantern2/Flame", "Village/Lantern3/Flame");
        }
        // Opened only after the title's harness has been disposed, since both use the same folder.
        using var g = new GameHarness(folder, level: 2, stage: 1);
        g.UntilScene("Level2", 900);
        g.Host.Frames(3);
        EachAtItsOwnPoint(g, "FarmAnimals/Hen0", "FarmAnimals/Hen1", "FarmAnimals/Hen2");
        EachAtItsOwnPoint(g, "Villagers/Oswin", "Villagers/Tam", "Villagers/Cart/Bram");
        Assert.Empty(g.Runtime.Log.Errors);
    }
}
