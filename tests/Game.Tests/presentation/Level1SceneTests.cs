namespace Saltlight.Game.Tests.Presentation;

/// <summary>Chapter 1's map as the game loads it (the checks every level shares are in <see cref="LevelSceneTests"/>).</summary>
public sealed class Level1SceneTests
{
    [Fact]
    public void Level1s_player_rig_has_the_parts_the_movement_code_looks_up()
    {
        using var host = LevelSceneTests.Load("Level1");
        host.Frames(3);
        var scenes = host.Runtime.Scenes;
        Assert.Empty(host.Runtime.Log.Errors);
        var player = scenes.FindWithTag("Player")!;
        // The rig's structure as the movement code looks it up by name and child index.
        var sprites = player.Transform.Find("Sprites")!;
        var torso = sprites.GetChild(0).GetChild(0);
        Assert.NotNull(torso.Find("Lantern"));
        Assert.NotNull(torso.Find("Stick"));
        var head = torso.Find("Neck")!.GetChild(0);
        Assert.NotNull(head.GetChild(0).GetChild(0).Find("Pupils"));
        foreach (var child in new[] { "GhostLocator", "PressSignal", "Dirt", "Shadow" })
        {
            Assert.NotNull(player.Transform.Find(child));
        }
        // The opening cutscene has the walk target hidden: reach it through the character.
        Assert.Equal(2, player.GetComponent<Saltlight.Game.Player.PlayerMove>()!.walkTarget!.Transform.ChildCount);
    }
}
