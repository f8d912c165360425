using Saltlight.Engine.Scenes;
using Saltlight.Engine.Timing;
using Saltlight.Game.Lanterns;
using Saltlight.Game.Level;

namespace Saltlight.Game.Cutscenes.LevelScripts;

/// <summary>An entrance into a place where salt may (or may not) be thrown: at night, with salt left, it switches the salt button a second after the player goes through.</summary>
public sealed class ToggleSaltEntranceEvent : Component, IEntranceEvent
{
    public SaltButton? saltButton;
    public bool activateSalt;

    public void EntranceEvent() => StartRoutine(Toggle());

    private IEnumerator<Wait> Toggle()
    {
        yield return Wait.Seconds(1f);
        if (LevelManager.manager is { timeOfDay: TimeOfDay.Night, Salt: > 0 } && saltButton?.button is { } button)
        {
            button.interactable = activateSalt;
        }
    }
}
