using Saltlight.Engine.Rendering;

namespace Saltlight.Engine.Animation;

/// <summary>The runtime's enabled animators; they join when enabled and leave when disabled.</summary>
internal sealed class AnimatorRegistry
{
    public readonly SlotSet<Animator> Animators = new();
}
