using Saltlight.Game.Ghosts;

namespace Saltlight.Game.Tests.Ghosts;

/// <summary>The ghost's two path callbacks share one routine; each keeps its own way of answering.</summary>
public sealed class GhostPathAnswerTests
{
    private static string[] Field => GhostTests.Field;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_failed_search_turns_to_wandering_and_only_the_fresh_callback_asks_again_at_once(bool fresh)
    {
        using var scene = new GhostScene(Field);
        scene.WanderNode(20, 4);
        scene.WanderNode(1, 0);
        scene.PutPlayer(scene.At(21, 0)); // far off: the ghost has no reason to follow
        var ghost = scene.Ghost(10, 2);
        scene.UntilAwake(ghost);
        ghost.pathState = PathState.Searching;
        ghost.lastPlayerNode = scene.Grid.NodeFromWorldPoint(scene.At(15, 2));
        var requests = scene.Count("request path");

        if (fresh)
        {
            ghost.OnPathFoundSmooth([], false);
        }
        else
        {
            ghost.OnPathFound([], false);
        }

        Assert.Equal(PathState.Wandering, ghost.pathState);
        Assert.Null(ghost.lastPlayerNode);
        Assert.Equal(requests + (fresh ? 1 : 0), scene.Count("request path"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_found_path_is_followed_and_clears_an_out_of_reach_player_as_each_callback_says(bool fresh)
    {
        using var scene = new GhostScene(Field);
        scene.WanderNode(20, 4);
        scene.PutPlayer(scene.At(21, 0));
        var ghost = scene.Ghost(10, 2);
        scene.UntilAwake(ghost);
        ghost.playerBlocked = true;
        ghost.checkPlayerBlocked = false;

        var path = new[] { scene.At(12, 2), scene.At(14, 2) };
        if (fresh)
        {
            ghost.OnPathFoundSmooth(path, true);
        }
        else
        {
            ghost.OnPathFound(path, true);
        }

        // The fresh callback clears the flag only while it is retesting; the older one always does.
        Assert.Equal(fresh, ghost.playerBlocked);
    }
}
