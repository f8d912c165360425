using Saltlight.Engine.Scenes;
using Saltlight.Engine.Tweening;

namespace Saltlight.Engine.UI;

/// <summary>
/// Fades and switches a whole branch of the interface: <see cref="alpha"/> multiplies down the tree,
/// <see cref="interactable"/> false makes every button and toggle below inert, and
/// <see cref="blocksRaycasts"/> false lets taps pass through everything below. A branch whose
/// combined alpha is 0 takes no taps either, so a faded-out window never swallows a tap.
/// </summary>
public sealed class CanvasGroup : Component, IAlphaTweenable
{
    float IAlphaTweenable.TweenAlpha { get => alpha; set => alpha = value; }

    private float alphaValue = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;

    public float alpha
    {
        get => alphaValue;
        set => alphaValue = Math.Clamp(value, 0f, 1f);
    }
}
