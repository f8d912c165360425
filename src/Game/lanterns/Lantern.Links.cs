using System.Numerics;
using Saltlight.Engine.Rendering;
using Saltlight.Game.Player;
using Saltlight.Game.Player.Navigation;

namespace Saltlight.Game.Lanterns;

// Where a lantern reaches the touch selection, its selection region, the navigation grid and the
// camera follower.
public partial class Lantern
{
    /// <summary>The navigation grid on the object tagged "Pathfinding".</summary>
    public GridGen? grid;

    /// <summary>The selection region among the lantern object's children (its arrow).</summary>
    public SelectableRegion? selectable;

    private void FindSelectable()
    {
        var lt = Transform.Parent;
        if (lt is null)
        {
            return;
        }
        for (var i = 0; i < lt.ChildCount && selectable is null; i++)
        {
            selectable = lt.GetChild(i).Object.GetComponent<SelectableRegion>();
        }
    }

    private void ResetSelectable() => selectable?.Reset();

    /// <summary>Puts the lantern's selection arrow on a sorting layer ("FG" while it takes part in the stage, else "BG").</summary>
    public void SetArrowLayer(string layerName) => selectable?.SetArrowLayer(layerName);

    protected static void ClearSelection(bool fade) => TouchManager.touchManager?.ClearSelection(fade);

    protected void RecalculateLightArea(Vector2 centre, float radius)
    {
        grid ??= Runtime.Scenes.FindWithTag(GridGen.PathfindingTag)?.GetComponent<GridGen>();
        grid?.RecalculateLightArea(centre, radius);
    }

    private void SetCameraFollow(bool on)
    {
        if (Camera.Main(Runtime)?.GetComponent<CameraFollow>() is { } follow)
        {
            follow.Enabled = on;
        }
    }
}
