using Saltlight.Game.Ghosts;

namespace Saltlight.Game.Tests.Ghosts;

public sealed class GhostChoiceTests
{
    private const float Spot = 4f;
    private const float Search = 8f;

    /// <summary>
    /// The ghost's choice from what it senses. "last" is the cell where the player was last seen:
    /// none, dark or lit.
    /// </summary>
    [Theory]
    // current, distance, player lit, in sight, blocked, last -> first, final, wander node picked (first/final), spotted
    [InlineData(PathState.Wandering, 3f, false, true, false, "none", PathState.Spotted, PathState.Spotted, false, false, true)]
    [InlineData(PathState.Wandering, 3f, false, false, false, "none", PathState.Following, PathState.Following, false, false, false)] // behind a wall: followed
    [InlineData(PathState.Wandering, 6f, false, true, false, "none", PathState.Following, PathState.Following, false, false, false)]
    [InlineData(PathState.Following, 6f, true, true, false, "dark", PathState.Searching, PathState.Searching, false, false, false)] // stepped into light
    [InlineData(PathState.Following, 9f, false, true, false, "dark", PathState.Searching, PathState.Searching, false, false, false)] // got away
    [InlineData(PathState.Following, 9f, false, true, false, "none", PathState.Wandering, PathState.Wandering, true, false, false)]
    [InlineData(PathState.Wandering, 20f, false, true, false, "none", PathState.Wandering, PathState.Wandering, false, false, false)] // keeps its wander node
    [InlineData(PathState.Spotted, 3f, true, true, false, "none", PathState.Wandering, PathState.Wandering, true, false, false)] // in light, never seen in the dark
    [InlineData(PathState.Following, 6f, false, true, true, "dark", PathState.Wandering, PathState.Searching, true, false, false)] // out of reach: searches the last cell (a wander node is picked on the way)
    [InlineData(PathState.Following, 6f, false, true, true, "lit", PathState.Wandering, PathState.Wandering, true, false, false)]  // ... unless that cell is lit
    [InlineData(PathState.Searching, 9f, true, true, true, "lit", PathState.Searching, PathState.Wandering, false, true, false)]   // searching a cell that is lit now
    [InlineData(PathState.Following, 9f, false, true, true, "none", PathState.Wandering, PathState.Wandering, true, false, false)]
    [InlineData(PathState.Wandering, 3f, false, true, true, "none", PathState.Spotted, PathState.Wandering, false, true, true)]     // spotted, but out of reach
    public void A_ghost_chooses_its_state_from_what_it_senses(
        PathState current, float distance, bool playerLit, bool inSight, bool blocked, string last,
        PathState first, PathState final, bool pickAtFirst, bool pickAtFinal, bool spotted)
    {
        var choice = GhostChoice.ChooseState(current, distance, playerLit, inSight && GhostChoice.LooksForPlayer(distance, playerLit, Spot),
            blocked, last != "none", last == "lit", Spot, Search);

        Assert.Equal(new GhostStateChoice(first, pickAtFirst, spotted, final, pickAtFinal), choice);
    }

    [Theory]
    [InlineData(3f, false, true)]
    [InlineData(3f, true, false)]  // a lit player is never looked for
    [InlineData(4f, false, false)] // spotting distance is exclusive
    public void The_line_of_sight_is_only_looked_at_for_a_player_in_the_dark_close_by(float distance, bool lit, bool looks) =>
        Assert.Equal(looks, GhostChoice.LooksForPlayer(distance, lit, Spot));

    [Theory]
    [InlineData(PathState.Searching, true, GhostTargetKind.LastSeenCell)]
    [InlineData(PathState.Searching, false, GhostTargetKind.Unchanged)]
    [InlineData(PathState.Following, false, GhostTargetKind.Player)]
    [InlineData(PathState.Spotted, true, GhostTargetKind.Player)]
    [InlineData(PathState.Wandering, true, GhostTargetKind.WanderNode)]
    [InlineData(PathState.Stunned, false, GhostTargetKind.WanderNode)]
    public void Each_state_sends_the_path_to_its_own_target(PathState state, bool hasLastSeenCell, GhostTargetKind expected) =>
        Assert.Equal(expected, GhostChoice.TargetOf(state, hasLastSeenCell));

    [Theory]
    [InlineData(5, false)]
    [InlineData(6, true)]
    public void A_ghost_whose_wander_nodes_keep_failing_is_stuck_after_the_sixth_round(int rounds, bool stuck) =>
        Assert.Equal(stuck, GhostChoice.StuckWandering(rounds));
}
