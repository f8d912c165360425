using System.Numerics;

namespace Saltlight.Game.Lanterns;

// Where a lantern reaches the touch selection, its selection region, the navigation grid and the
// camera follower.
public partial class Lantern
{
    private void FindSelectable()
    {
    }

    private void ResetSelectable()
    {
    }

    /// <summary>Puts the lantern's selection arrow on a sorting layer ("FG" while it takes part in the stage, else "BG").</summary>
    public void SetArrowLayer(string layerName) => _ = layerName;

    private static void ClearSelection(bool fade) => _ = fade;

    private static void RecalculateLightArea(Vector2 centre, float radius)
    {
        _ = centre;
        _ = radius;
    }

    private static void SetCameraFollow(bool on) => _ = on;
}
