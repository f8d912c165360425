using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;

namespace Saltlight.Game.Presentation;

/// <summary>
/// A part of a composite figure that keeps a fixed distance in order from its parent part:
/// its order is the parent's order plus <see cref="plusLayers"/> (truncated), every frame.
/// </summary>
public sealed class Depth2DChild : Component
{
    public SpriteRenderer? spriteParent;
    public SortingGroup? sortingGroup;
    public Depth2DChild? parentDepth;
    public Depth2DDynamic? rootDepth;
    public float plusLayers;
    public Renderer? spriteRenderer;
    public bool checkedDepth;

    protected override void Awake()
    {
        if (spriteParent != null)
        {
            parentDepth = spriteParent.GetComponent<Depth2DChild>();
            rootDepth = spriteParent.GetComponent<Depth2DDynamic>();
        }
        spriteRenderer = GetComponent<SpriteRenderer>()
            ?? (Renderer?)GetComponent<ParticleEmitter>()
            ?? GetComponent<LineRenderer>()
            ?? spriteRenderer;
        // A trail follows the part, so it is the thing to sort even next to a sprite.
        if (GetComponent<TrailRenderer>() is { } trail)
        {
            spriteRenderer = trail;
        }
    }

    /// <summary>Set by figures that turn around and swap which limbs are in front.</summary>
    public void SetPlusLayers(float layers) => plusLayers = layers;

    protected override void Update()
    {
        if (!checkedDepth)
        {
            CheckDepth();
        }
    }

    /// <summary>Computes this frame's order once, after the parts it builds on.</summary>
    public void CheckDepth()
    {
        if (parentDepth != null && !parentDepth.checkedDepth)
        {
            parentDepth.CheckDepth();
        }
        else if (rootDepth != null && !rootDepth.checkedDepth)
        {
            rootDepth.CheckDepth();
        }
        var baseOrder = sortingGroup != null ? sortingGroup.sortingOrder : spriteParent?.sortingOrder ?? 0;
        if (spriteRenderer != null)
        {
            spriteRenderer.sortingOrder = baseOrder + (int)plusLayers;
        }
        checkedDepth = true;
    }

    protected override void LateUpdate() => checkedDepth = false;
}
