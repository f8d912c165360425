using Saltlight.Engine.Scenes;

namespace Saltlight.Game.Dialogue;

/// <summary>The button (on the HUD and on the dialogue box) that opens the level's dialogue history.</summary>
public sealed class DialogueHistoryButton : Component
{
    public void OpenHistory() => DialogueHistory.history?.Open();
}
