namespace Saltlight.Game.Cutscenes;

/// <summary>
/// When the skip is offered and when a hold counts: a cutscene seen before (a chapter or a stage
/// the player has already passed) offers it at once, a new one after a short look; holding for
/// half a second skips, and letting go starts the hold over.
/// </summary>
public sealed class SkipRule
{
    public const float HoldSeconds = 0.5f;
    public const float FirstViewingDelay = 1.5f;

    private readonly bool seenBefore;
    private float playing;
    private float held;

    public SkipRule(bool seenBefore) => this.seenBefore = seenBefore;

    public bool Offered => seenBefore || playing >= FirstViewingDelay;

    /// <summary>How full the ring is, 0–1.</summary>
    public float Progress => Math.Clamp(held / HoldSeconds, 0f, 1f);

    /// <summary>One frame of <paramref name="dt"/> real seconds; true when the hold has just completed.</summary>
    public bool Step(float dt, bool holding)
    {
        playing += dt;
        if (!Offered || !holding)
        {
            held = 0f;
            return false;
        }
        held += dt;
        return held >= HoldSeconds;
    }

    /// <summary>Whether a cutscene of this chapter and stage has been played before, judged from the save's progress.</summary>
    public static bool SeenBefore(int level, int stage, int maxLevel, int latestStage) =>
        level < maxLevel || (level == maxLevel && stage < latestStage);
}
