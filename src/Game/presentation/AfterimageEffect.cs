using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;

namespace Saltlight.Game.Presentation;

/// <summary>
/// Full-screen trails: each frame keeps <see cref="alpha"/> of the one before, so moving things leave
/// afterimages (dreams, the haunting). The window's "Afterimage" shader blends with its last output
/// (<see cref="ImageShade.Afterimage"/>); with reduced flashing the trail is held to a soft one.
/// </summary>
public sealed class AfterimageEffect : Component, IImageEffect
{
    public float alpha = 1f;
    public string effectShader = "Afterimage";
    public Material? material;

    public Material? ImageEffectPass => material;

    protected override void Awake() => material = new Material(effectShader);

    protected override void LateUpdate() =>
        material?.SetFloat("_Alpha", FlashSafety.Reduced(Runtime) ? MathF.Min(alpha, FlashSafety.ReducedStrength) : alpha);
}
