using Saltlight.Engine;
using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;

namespace Saltlight.Game.Level;

/// <summary>
/// The lamplight in a house's windows, a sprite drawn over the house picture: dark by day, lit when
/// the night is set up, and lit early when a cutscene brings the dusk (<see cref="SetLit"/>); the
/// next day puts it out again. It sorts just in front of the house it belongs to.
/// </summary>
public sealed class LitWindows : Component
{
    /// <summary>The house picture the light sits on; its parent's sprite when not given.</summary>
    public SpriteRenderer? house;

    private SpriteRenderer? glow;
    // The time of day last acted on: the light follows a change of it, so a dusk lit by a cutscene
    // stays lit until the night, and the day after puts it out.
    private TimeOfDay? followed;

    public bool Lit => glow?.Enabled ?? false;

    protected override void Awake()
    {
        glow = GetComponent<SpriteRenderer>();
        house ??= Transform.Parent?.Object.GetComponent<SpriteRenderer>();
        if (glow is null)
        {
            Log.Error($"LitWindows on {Object.Path} has no sprite to light");
        }
    }

    protected override void Start()
    {
        if (house != null && glow != null)
        {
            glow.sortingLayerName = house.sortingLayerName;
            glow.sortingOrder = house.sortingOrder + 1;
        }
        Follow();
    }

    protected override void Update() => Follow();

    public void SetLit(bool lit)
    {
        if (glow != null)
        {
            glow.Enabled = lit;
        }
    }

    private void Follow()
    {
        // Outside a level (a sandbox scene) the light stays as the scene placed it.
        if (LevelManager.manager is not { } level || followed == level.timeOfDay)
        {
            return;
        }
        followed = level.timeOfDay;
        SetLit(level.timeOfDay == TimeOfDay.Night);
    }

    /// <summary>Lights (or puts out) every house's windows in the scene: a cutscene's dusk, night or dawn.</summary>
    public static void SetAll(Runtime runtime, bool lit)
    {
        foreach (var windows in runtime.Scenes.FindComponents<LitWindows>())
        {
            windows.SetLit(lit);
        }
    }
}
