using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;

namespace Saltlight.Game.Presentation;

/// <summary>
/// Full-screen pass that turns light into dark and dark into light while keeping colours (a scare, the
/// other side). With reduced flashing only a third of the turn is shown (<see cref="ImageShade.BrightnessFlip"/>).
/// </summary>
public sealed class BrightnessFlip : Component, IImageEffect
{
    public string effectShader = "BrightnessFlip";
    public Material? material;

    public Material? ImageEffectPass => material;

    protected override void Awake() => material = new Material(effectShader);

    protected override void LateUpdate() =>
        material?.SetFloat("_Amount", FlashSafety.Reduced(Runtime) ? FlashSafety.ReducedStrength : 1f);
}
