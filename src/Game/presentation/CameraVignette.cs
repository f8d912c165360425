using Saltlight.Engine;
using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;

namespace Saltlight.Game.Presentation;

/// <summary>
/// A darkened screen edge over the camera's image while the character washes at a pool (and wherever
/// a scene asks for quiet focus): it eases in when shown and out when hidden. The window's "Vignette"
/// shader darkens by <see cref="VignetteShade.Darkness"/>; the pass is skipped entirely while hidden.
/// </summary>
public sealed class CameraVignette : Component, IImageEffect
{
    public const string Shader = "Vignette";

    /// <summary>How dark the corners get at full strength, 0–1.</summary>
    public float intensity = 0.7f;
    /// <summary>How far in the darkening reaches, as a fraction of the half-diagonal.</summary>
    public float smoothness = 0.55f;
    public Color color = new(0.02f, 0.03f, 0.08f, 1f);
    public float fadeTime = 0.5f;
    /// <summary>0 hidden, 1 fully shown; eases towards <see cref="Shown"/>.</summary>
    public float amount;
    /// <summary>A scene that opens in quiet focus (a dream, a memory) starts with the edge darkened.</summary>
    public bool showAtStart;

    private readonly Material material = new(Shader);

    public bool Shown { get; private set; }

    public Material? ImageEffectPass => amount > 0f ? material : null;

    protected override void Start()
    {
        if (showAtStart)
        {
            Show();
        }
    }

    public void Show() => Shown = true;

    public void Hide() => Shown = false;

    protected override void LateUpdate()
    {
        var step = fadeTime > 0f ? Time.unscaledDeltaTime / fadeTime : 1f;
        amount = Shown ? MathF.Min(1f, amount + step) : MathF.Max(0f, amount - step);
        material.SetFloat("_Intensity", intensity * VignetteShade.Ease(amount));
        material.SetFloat("_Smoothness", smoothness);
        material.SetColor("_Color", color);
    }
}
