using Saltlight.Engine;
using Saltlight.Engine.Scenes;
using Saltlight.Game;
using Saltlight.Game.Player;

namespace Saltlight.Content.Tests.Data;

/// <summary>
/// A level with a ledge gives its player the masks that find it. Chapter 1's player once had none:
/// every step onto the ledge wrote "No ledge detected!" (found by the soak's random presses, seeds 3 and 7).
/// </summary>
public sealed class LedgeMaskTests
{
    private const int LedgeLayer = 12;
    private const int JumpRegionLayer = 14;

    public static TheoryData<string> Levels => ["Level1", "Level2"];

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_player_in_a_level_with_ledges_can_find_them_and_the_ground_below(string scene)
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        using var runtime = new Runtime(new RuntimeOptions { DataFolder = Path.Combine(Path.GetTempPath(), "saltlight-ledge-tests", Guid.NewGuid().ToString("N")), AssetsFolder = content, LogToConsole = false });
        GameSetup.Install(runtime);
        var game = GameContent.Install(runtime);
        using (runtime.Scenes.HoldMoments())
        {
            game.Loader.Build(scene, runtime);
        }
        var all = runtime.Scenes.ActiveScene.Roots.SelectMany(r => r.GetComponentsInChildren<Transform>(true)).Select(t => t.Object).ToList();
        var ledges = all.Count(o => o.Layer == LedgeLayer);
        var regions = all.Count(o => o.Layer == JumpRegionLayer);
        var players = all.Select(o => o.GetComponent<PlayerMove>()).OfType<PlayerMove>().ToList();
        Assert.NotEmpty(players);
        foreach (var p in players)
        {
            Assert.True(ledges == 0 || (p.ledgeMask & (1 << LedgeLayer)) != 0, $"{scene}: {ledges} ledges, but the player's ledge mask is {p.ledgeMask}");
            Assert.True(ledges == 0 || regions == 0 || (p.ledgeFallingMask & (1 << JumpRegionLayer)) != 0, $"{scene}: the player's falling mask is {p.ledgeFallingMask}");
        }
    }
}
