using Saltlight.Engine.Scenes;

namespace Saltlight.Engine.Rendering;

/// <summary>
/// Makes every renderer below its object sort as one unit: the unit takes the group's layer and
/// order among the other renderers, and the renderers keep their own order inside it. A figure made
/// of many parts therefore never interleaves with another figure.
/// </summary>
public sealed class SortingGroup : Component
{
    public string sortingLayerName = SortingLayers.DefaultLayer;
    public int sortingOrder;
    internal long serial;

    // Scratch of the draw list build: the build that last placed this group, and its index there.
    internal int buildStamp;
    internal int buildIndex;

    protected internal override void Awake() => serial = Runtime.Statics.GetOrCreate<RenderRegistry>().NextSerial();

    /// <summary>The nearest enabled group on the object or above it, or null.</summary>
    internal static SortingGroup? Enclosing(Transform? start)
    {
        for (var t = start; t != null; t = t.Parent)
        {
            var components = t.Object.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is SortingGroup g && g.Enabled && !g.IsDestroyed)
                {
                    return g;
                }
            }
        }
        return null;
    }
}
