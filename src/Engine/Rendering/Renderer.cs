using Saltlight.Engine.Scenes;

namespace Saltlight.Engine.Rendering;

/// <summary>
/// Anything drawn in the world: it names a sorting layer and an order within it, and may carry a
/// material. Enabled renderers of active objects take part in every frame's draw list.
/// </summary>
public abstract class Renderer : Component, ISlotted
{
    private Material? shared;
    private string? cachedLayerName;
    private int cachedLayerVersion = -1;
    private int cachedLayerOrder;
    internal long serial;

    public string sortingLayerName = SortingLayers.DefaultLayer;
    /// <summary>Order within the sorting layer; higher draws in front.</summary>
    public int sortingOrder;
    /// <summary>
    /// Drawn over the night light map at full brightness rather than darkened by it (the assists'
    /// outlines); whatever draws in front of it still hides it. By day it makes no difference.
    /// </summary>
    public bool overLightMap;

    int ISlotted.Slot { get; set; } = -1;

    /// <summary>The material as given, shared with every renderer given the same one.</summary>
    public Material? sharedMaterial
    {
        get => shared;
        set => shared = value;
    }

    /// <summary>
    /// This renderer's own material: the first read copies the shared one, so later changes touch
    /// only this renderer. Setting it makes the given material this renderer's own.
    /// </summary>
    public Material? material
    {
        get
        {
            if (shared != null && !ReferenceEquals(shared.instanceOwner, this))
            {
                shared = new Material(shared) { instanceOwner = this };
            }
            return shared;
        }
        set
        {
            shared = value;
            if (value != null && value.instanceOwner is null)
            {
                value.instanceOwner = this;
            }
        }
    }

    /// <summary>World-space rectangle this renderer covers (used for culling).</summary>
    public abstract Rect bounds { get; }

    /// <summary>False when there is nothing to draw this frame (no sprite, no points).</summary>
    internal abstract bool HasContent { get; }

    internal abstract DrawItemKind Kind { get; }

    internal int LayerOrder(SortingLayers layers)
    {
        if (!ReferenceEquals(cachedLayerName, sortingLayerName) || cachedLayerVersion != layers.version)
        {
            cachedLayerName = sortingLayerName;
            cachedLayerVersion = layers.version;
            cachedLayerOrder = layers.OrderOf(sortingLayerName, Log);
        }
        return cachedLayerOrder;
    }

    protected internal override void Awake() => serial = Runtime.Statics.GetOrCreate<RenderRegistry>().NextSerial();

    protected internal override void OnEnable() => Runtime.Statics.GetOrCreate<RenderRegistry>().Renderers.Add(this);

    protected internal override void OnDisable() => Runtime.Statics.GetOrCreate<RenderRegistry>().Renderers.Remove(this);

    internal static float WorldZ(Transform t)
    {
        var z = 0f;
        for (var p = t; p != null; p = p.Parent)
        {
            z += p.LocalPosition.Z;
        }
        return z;
    }
}
