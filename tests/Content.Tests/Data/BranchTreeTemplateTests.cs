using Saltlight.Engine.Hosting;
using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;
using Saltlight.Game.Ghosts.Trees;

namespace Saltlight.Content.Tests.Data;

/// <summary>The branch tree as the levels place it: the parts its script finds by child index, and a dormant tree unseen.</summary>
public sealed class BranchTreeTemplateTests
{
    private static (HeadlessHost host, SceneObject tree, TreeScript script) Build(bool noGhost, int stagesToActive)
    {
        var runtime = ContentRuntime.New(out var content);
        var host = new HeadlessHost(runtime);
        SceneObject tree;
        TreeScript script;
        // The scene values are set before the tree wakes, as a level file sets them.
        using (runtime.Scenes.HoldMoments())
        {
            tree = content.Loader.BuildTemplate("BranchTree");
            script = tree.GetComponent<TreeScript>()!;
            script.noGhost = noGhost;
            script.stagesToActive = stagesToActive;
        }
        // A standalone template holds its moments until it is switched on.
        tree.SetActive(false);
        tree.SetActive(true);
        host.Frames(1);
        return (host, tree, script);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_script_finds_its_tap_region_branch_tree_wisps_sparkles_and_shadow(bool noGhost)
    {
        var (host, tree, script) = Build(noGhost, 0);
        using var _ = host;
        Assert.Same(tree.Transform.Find("Selection")!.Object, script.select?.Object);
        Assert.Same(tree.Transform.Find("Branch")!.Object, script.branch);
        Assert.Equal("Tree", script.sprite?.Object.Name);
        Assert.Equal("GhostWisps", script.particles?.Object.Name);
        Assert.Equal("Sparkles", script.sparkles?.Object.Name);
        Assert.Equal("Shadow", script.shadow?.Object.Name);
        Assert.Equal(noGhost, script.sparkles!.emissionEnabled);
        Assert.False(script.particles!.emissionEnabled);
        Assert.NotNull(script.source?.clip);
        // The arrow the touch manager pops is the tree's own, not one of the parts above.
        Assert.Equal("ArrowUI", script.select!.arrowSprite?.Object.Name);
        Assert.Empty(host.Runtime.Log.Errors);
    }

    [Fact]
    public void A_dormant_tree_shows_nothing_and_appears_whole_when_its_stages_are_over()
    {
        var (host, tree, script) = Build(noGhost: true, stagesToActive: 1);
        using var _ = host;
        script.SetTreeState(); // the level's first day start: one stage still to wait
        host.Frames(1);
        Assert.False(script.IsActive);
        Assert.Empty(Visible(tree));

        script.SetTreeState(); // the next day start
        host.Frames(1);
        Assert.True(script.IsActive);
        Assert.Equal(["ArrowUI", "Shadow", "Sparkles", "Tree"], Visible(tree));
    }

    private static string[] Visible(SceneObject tree) =>
        tree.GetComponentsInChildren<Renderer>(includeInactive: false)
            .Where(r => r.Enabled && r.Object.ActiveInHierarchy && r is not ParticleEmitter { isEmitting: false, particleCount: 0 })
            .Select(r => r.Object.Name).Order(StringComparer.Ordinal).ToArray();
}
