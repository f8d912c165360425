using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.Tweening;

namespace Saltlight.Game.Presentation;

/// <summary>
/// Breathes the alpha of every sprite below the object between <see cref="minAlpha"/> and
/// <see cref="maxAlpha"/> (scaled by <see cref="baseAlpha"/>) while enabled: a glow, a hint, a warning.
/// Disabling it settles every sprite at <see cref="baseAlpha"/>.
/// </summary>
public sealed class AlphaPulse : Component
{
    public float baseAlpha = 1f;
    public float minAlpha = 0.3f;
    public float maxAlpha = 0.6f;
    public float pulseTime = 1f;
    public SpriteRenderer[] sprites = [];

    private readonly List<TweenHandle> tweens = new();

    protected override void OnEnable()
    {
        sprites = Object.GetComponentsInChildren<SpriteRenderer>(includeInactive: true);
        foreach (var sprite in sprites)
        {
            var s = sprite;
            s.color = s.color with { a = minAlpha * baseAlpha };
            tweens.Add(Tween.Value(minAlpha, maxAlpha, pulseTime, a => s.color = s.color with { a = a * baseAlpha }, Object)
                .SetEase(Ease.EaseOutQuad)
                .SetLoopPingPong());
        }
    }

    protected override void OnDisable()
    {
        foreach (var t in tweens)
        {
            t.Cancel();
        }
        tweens.Clear();
        foreach (var s in sprites)
        {
            if (!s.IsDestroyed)
            {
                s.color = s.color with { a = baseAlpha };
            }
        }
    }
}
