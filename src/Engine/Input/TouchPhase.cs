namespace Saltlight.Engine.Input;

/// <summary>Where a finger is in its life during this frame.</summary>
public enum TouchPhase
{
    /// <summary>Put down this frame.</summary>
    Began,
    Moved,
    /// <summary>Down, and not moved this frame.</summary>
    Stationary,
    /// <summary>Lifted; the touch is gone next frame.</summary>
    Ended,
    /// <summary>Taken away by the system (a call, a gesture); gone next frame.</summary>
    Canceled,
}
