/*
 * Checks on small drawn maps whether a lantern's post leaves a closed way round it inside the salt
 * circle. Each case is text rows, turned into a blocked-cell sampler and then a navigation grid,
 * which SaltCircleRoom.Blocked examines. A null result means there is room; otherwise it gives a
 * point where the way is cut, and that point is checked too. Wall, Ring and Map build the rows,
 * with y counted upwards while rows run from the top down.
 */
using System.Numerics;
using Saltlight.Game.Lanterns;
using Saltlight.Game.Tests.Player.Navigation.Baseline;

namespace Saltlight.Game.Tests.Lanterns;

public sealed class SaltCircleRoomTests
{
    private const float Cell = 0.5f;
    /// <summary>
    /// At half a unit per cell the circle reaches 6.5 cells from the post. Ring(6.6f) therefore
    /// lies just outside it, and a wall up to row 14, seven cells above the post, crosses its edge.
    /// </summary>
    private const float Radius = 3.25f; // the street lantern's circle

    // 15 × 15 cells of half a unit, north at the top; P the lantern's post in the middle, # blocked.
    public static TheoryData<string, string[], bool> Maps => new()
    {
        { "open ground", Map(), true },
        { "a fence from beside the post out past the circle", Map(Wall(9, 6, 14)), false },
        { "a short fence beside the post, open ground round its end", Map(Wall(9, 7, 9)), true },
        { "a row of bushes touching only at their corners", Map((8, 8), (9, 9), (10, 10), (11, 11), (12, 12), (13, 13)), false },
        { "a hedge ring outside the circle", Map(Ring(6.6f)), true },
        { "a low fence round the post, open ground round it", Map(Ring(2f)), true },
        { "a fence from the post to the edge, a unit wide", Map([.. Wall(8, 7, 14), .. Wall(9, 7, 14)]), false },
    };

    [Theory]
    [MemberData(nameof(Maps))]
    public void A_lantern_has_room_for_its_circles_only_with_a_closed_way_round_its_post(string what, string[] rows, bool room)
    {
        var map = new MapSampler(15, 15, Cell);
        for (var row = 0; row < rows.Length; row++)
        {
            for (var x = 0; x < rows[row].Length; x++)
            {
                // Row 0 is the top of the drawing, so it becomes y = 14. The post blocks its own
                // cell just as a fence does.
                map.SetBlocked(x, rows.Length - 1 - row, rows[row][x] is '#' or 'P');
            }
        }
        var grid = NavigationMaps.Grid(map);
        var post = map.CellCentre(7, 7);

        var cut = SaltCircleRoom.Blocked(grid, post, post, Radius);

        Assert.True(room == cut is null, $"{what}: {(cut is { } c ? $"cut at {c}" : "room")}\n{string.Join("\n", rows)}");
        if (cut is { } at)
        {
            // It points at blocked ground inside the circle, not at the post or beyond the edge.
            var node = grid.NodeFromWorldPoint(at);
            Assert.False(node.walkable, what);
            Assert.InRange(Vector2.Distance(at, post), SaltCircleRoom.PostClearance, Radius);
        }
    }

    /// <summary>
    /// Both ends are included: Wall(9, 7, 9) gives the three cells y = 7, 8 and 9.
    /// </summary>
    private static (int X, int Y)[] Wall(int x, int fromY, int toY) => [.. Enumerable.Range(fromY, toY - fromY + 1).Select(y => (x, y))];

    /// <summary>
    /// Takes the cells whose distance from the post is at least the given number and less than one
    /// more. Ring(2f) has (9, 7) at distance 2 and (9, 9) at about 2.83, but not (10, 7) at 3.
    /// </summary>
    private static (int X, int Y)[] Ring(float cells) =>
        [.. from x in Enumerable.Range(0, 15) from y in Enumerable.Range(0, 15)
            let d = MathF.Sqrt((x - 7) * (x - 7) + (y - 7) * (y - 7))
            where d >= cells && d < cells + 1f select (x, y)];

    private static string[] Map(params (int X, int Y)[] blocked)
    {
        var rows = new char[15][];
        for (var row = 0; row < 15; row++)
        {
            rows[row] = new string('.', 15).ToCharArray();
        }
        foreach (var (x, y) in blocked)
        {
            // Turns y upside down, and the test turns it back when it fills the sampler; the two
            // must stay in step.
            rows[14 - y][x] = '#';
        }
        // Written last, so the post shows even if a blocked cell was given at the same place.
        rows[7][7] = 'P';
        return [.. rows.Select(r => new string(r))];
    }
}
