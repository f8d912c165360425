using Saltlight.Engine.Scenes;
using Saltlight.Engine.Timing;
using Saltlight.Game.Level;

namespace Saltlight.Game.Cutscenes.LevelScripts;

/// <summary>An entrance that shows or hides things on the far side a second after the player goes through (by day one list, at night another).</summary>
public sealed class ToggleObjectEntranceEvent : Component, IEntranceEvent
{
    public SceneObject[] objectsToToggleDuringDay = [];
    public SceneObject[] objectsToToggleAtNight = [];
    public bool active;

    public void EntranceEvent() => StartRoutine(Toggle());

    // The screen is dark by then, so the change is not seen.
    private IEnumerator<Wait> Toggle()
    {
        yield return Wait.Seconds(1f);
        var night = LevelManager.manager?.timeOfDay == TimeOfDay.Night;
        foreach (var obj in night ? objectsToToggleAtNight : objectsToToggleDuringDay)
        {
            obj?.SetActive(active);
        }
    }
}
