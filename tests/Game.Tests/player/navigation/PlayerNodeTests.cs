/*
 * Checks that TryGetPlayerNode gives the player's cell with its light state, and returns false
 * instead of throwing when the tagged player or a woken grid is missing. Each data row names a
 * situation, and the test body compares that text to prepare the scene before it runs one frame
 * and asks.
 */
using Saltlight.Engine.Scenes;
using Saltlight.Game.Player.Navigation;
using Saltlight.Game.Tests.Player.Navigation.Baseline;

namespace Saltlight.Game.Tests.Player.Navigation;

public sealed class PlayerNodeTests
{
    /// <summary>The character asks every frame whether it stands in light; a missing grid or player is "no".</summary>
    [Theory]
    [InlineData("standing on a lit cell", true, true)]
    [InlineData("standing on a dark cell", true, false)]
    [InlineData("no object tagged Player", false, false)]
    [InlineData("the grid's object never woke", false, false)]
    public void Asking_for_the_players_cell_answers_without_throwing(string situation, bool found, bool lit)
    {
        var map = new MapSampler(6, 4);
        map.SetLit(4, 2, true);
        using var scene = new NavigationScene(map);
        // The player stands on the lit cell in the two failing situations too, so an answer of
        // "not lit" there can't come from a dark cell.
        scene.Player.Transform.Position2D = scene.At(situation == "standing on a dark cell" ? 1 : 4, 2);
        if (situation == "no object tagged Player")
        {
            scene.Player.Tag = "Untagged";
        }
        var grid = scene.Grid;
        if (situation == "the grid's object never woke")
        {
            var sleeping = new SceneObject(scene.Host.Runtime, "Asleep");
            // Switched off before the component is added, so that adding the grid doesn't wake it.
            sleeping.SetActive(false);
            grid = (GridGen)sleeping.AddComponent(new GridGen());
        }
        scene.Host.Frame();

        Assert.Equal(found, grid.TryGetPlayerNode(out var node));
        Assert.Equal(lit, node?.light ?? false);
    }
}
