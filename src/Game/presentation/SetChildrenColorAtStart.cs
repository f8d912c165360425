using Saltlight.Engine;
using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;

namespace Saltlight.Game.Presentation;

/// <summary>Gives every renderer below the object, hidden ones too, its own material tinted <see cref="targetColor"/> before the first frame.</summary>
public sealed class SetChildrenColorAtStart : Component
{
    public const string TintShader = "Tint";

    public Color targetColor = Color.White;

    protected override void Start()
    {
        foreach (var r in Object.GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            // A plain sprite has no material to tint: it gets the window's tinting one.
            var own = r.sharedMaterial is null ? new Material(TintShader) : r.material!;
            own.color = targetColor;
            r.material = own;
        }
    }
}
