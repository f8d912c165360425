namespace Saltlight.Engine.Tweening;

/// <summary>The formulas behind <see cref="Ease"/>: progress 0–1 in, eased progress out.</summary>
public static class Easing
{
    public static float Evaluate(Ease ease, float t)
    {
        // The ends are pinned so that a finished tween sits exactly on its target whatever the rounding.
        if (t <= 0f)
        {
            return 0f;
        }
        if (t >= 1f)
        {
            return 1f;
        }
        switch (ease)
        {
            case Ease.EaseOutQuad:
                return 1f - (1f - t) * (1f - t);
            case Ease.EaseInSine:
                return 1f - MathF.Cos(t * MathF.PI * 0.5f);
            case Ease.EaseOutSine:
                return MathF.Sin(t * MathF.PI * 0.5f);
            case Ease.EaseInOutSine:
                return -(MathF.Cos(MathF.PI * t) - 1f) * 0.5f;
            case Ease.EaseInOutCubic:
                if (t < 0.5f)
                {
                    return 4f * t * t * t;
                }
                var u = -2f * t + 2f;
                return 1f - u * u * u * 0.5f;
            case Ease.Linear:
            default:
                return t;
        }
    }
}
