namespace Saltlight.Game.Dialogue;

// The history window: opened by its button or the H key.
public sealed partial class DialogueHistory
{
    /// <summary>The window is open; the dialogue box then takes no taps.</summary>
    public static bool IsOpen => history is { windowOpen: true };

    public bool windowOpen;
}
