namespace Saltlight.Game.Core;

/// <summary>
/// How far a flash may go while the player has asked for reduced flashing: a flash never changes a
/// sprite's brightness by more than <see cref="MaxChangePerSecond"/> × 0.1 (below a third) within a
/// tenth of a second, and never goes past <see cref="MaxAmount"/>. Every effect that flashes, flickers or
/// strobes passes its wanted amount through <see cref="Next"/> once a frame.
/// </summary>
public static class FlashLimit
{
    public const float MaxChangePerSecond = 3f;
    public const float MaxAmount = 0.3f;

    /// <summary>The amount to show this frame: the wanted one, or with reduced flashing a step towards its capped value.</summary>
    public static float Next(float shown, float wanted, float deltaTime, bool reduced)
    {
        if (!reduced)
        {
            return wanted;
        }
        var target = Math.Min(wanted, MaxAmount);
        var step = MaxChangePerSecond * Math.Max(0f, deltaTime);
        return shown < target ? Math.Min(target, shown + step) : Math.Max(target, shown - step);
    }

    /// <summary>Whether the runtime's player asked for reduced flashing.</summary>
    public static bool Reduced(Engine.Runtime runtime) => PlayerSettings.For(runtime).ReducedFlashing;
}
