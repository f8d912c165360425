/*
 * Swings one graphic's alpha back and forth while enabled, keeping the tween's handle so that
 * disabling can stop it and set a resting alpha.
 */
using Saltlight.Engine.Scenes;
using Saltlight.Engine.Tweening;
using Saltlight.Engine.UI;

namespace Saltlight.Game.Presentation;

/// <summary>The pulse of <see cref="AlphaPulse"/> for one interface element (a button that wants a tap).</summary>
public sealed class AlphaPulseCanvas : Component
{
    /// <summary>
    /// Applied only on disable and does not scale the pulse: by default alpha swings 0.3 to 0.6,
    /// then jumps to 1.
    /// </summary>
    public float baseAlpha = 1f;
    public float minAlpha = 0.3f;
    public float maxAlpha = 0.6f;
    public float pulseTime = 1f;
    public UIGraphic? canvasRenderer;
    public TweenHandle? tween;

    protected override void OnEnable()
    {
        canvasRenderer ??= GetComponent<UIGraphic>();
        if (canvasRenderer is not { } graphic)
        {
            return;
        }
        graphic.color = graphic.color with { a = minAlpha };
        tween = Tween.Value(minAlpha, maxAlpha, pulseTime, a => graphic.color = graphic.color with { a = a }, Object).SetLoopPingPong();
    }

    protected override void OnDisable()
    {
        // Cancelled before the colour is set, or a later tween step would overwrite the resting
        // alpha.
        tween?.Cancel();
        tween = null;
        if (canvasRenderer is { IsDestroyed: false } graphic)
        {
            graphic.color = graphic.color with { a = baseAlpha };
        }
    }
}
