namespace Saltlight.Engine.Animation;

/// <summary>What one layer of an animator plays: its state and, during a cross-fade, the next one.</summary>
internal sealed class AnimatorLayerPlay
{
    public AnimatorStatePlay current;
    public AnimatorStatePlay next;
    public bool inTransition;
    public float fadeElapsed;
    public float fadeDuration;

    /// <summary>Share of the next state in the cross-fade (0–1), 0 outside one.</summary>
    public float FadeProgress => !inTransition ? 0f : fadeDuration <= 0f ? 1f : Math.Clamp(fadeElapsed / fadeDuration, 0f, 1f);
}

/// <summary>One state being played: how far, and whether it moved this frame.</summary>
internal struct AnimatorStatePlay
{
    public AnimatorState? state;
    /// <summary>Seconds of clip time played since the state began (unwrapped).</summary>
    public float time;
    public float prevTime;
    /// <summary>Not yet moved since it began: an event at the start time still fires.</summary>
    public bool fresh;
    public bool wasFresh;
    public bool moved;
    /// <summary>Tells one start of a state from the next, so events know when their play was replaced.</summary>
    public int serial;
}
