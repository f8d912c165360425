namespace Saltlight.Engine.Animation;

public enum AnimatorUpdateMode
{
    /// <summary>Game time: stops while the time scale is 0.</summary>
    Normal,
    /// <summary>Real time: menus and pause screens keep animating.</summary>
    UnscaledTime,
}
