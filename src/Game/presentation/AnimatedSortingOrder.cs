using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;

namespace Saltlight.Game.Presentation;

/// <summary>Lets an animation set the order directly: it keys <see cref="sortingOrder"/>.</summary>
public sealed class AnimatedSortingOrder : Component
{
    public Renderer? sr;
    public float sortingOrder;

    protected override void Start() => sr = GetComponent<Renderer>() ?? sr;

    protected override void Update()
    {
        if (sr != null)
        {
            sr.sortingOrder = (int)sortingOrder;
        }
    }
}
