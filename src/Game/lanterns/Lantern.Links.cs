using System.Numerics;
using Saltlight.Game.Player.Navigation;

namespace Saltlight.Game.Lanterns;

// Where a lantern reaches the touch selection, its selection region, the navigation grid and the
// camera follower.
public partial class Lantern
{
    /// <summary>The navigation grid on the object tagged "Pathfinding".</summary>
    public GridGen? grid;

    private void FindSelectable()
    {
    }

    private void ResetSelectable()
    {
    }

    /// <summary>Puts the lantern's selection arrow on a sorting layer ("FG" while it takes part in the stage, else "BG").</summary>
    public void SetArrowLayer(string layerName) => _ = layerName;

    private static void ClearSelection(bool fade) => _ = fade;

    private void RecalculateLightArea(Vector2 centre, float radius)
    {
        grid ??= Runtime.Scenes.FindWithTag(GridGen.PathfindingTag)?.GetComponent<GridGen>();
        grid?.RecalculateLightArea(centre, radius);
    }

    private static void SetCameraFollow(bool on) => _ = on;
}
