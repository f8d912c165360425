using Saltlight.Engine;
using Saltlight.Engine.Animation;
using Saltlight.Engine.Rendering;
using Saltlight.Game.Core;
using Saltlight.Game.Level;

namespace Saltlight.Game.Cutscenes;

// Commands that change the level around the cutscene: its colours, gates, salt, the player's
// branch and home, the camera's background, and how the cutscene ends.
public sealed partial class AnimationCommands
{
    public const string NoDirtTag = "NoDirt";
    private readonly List<SpriteRenderer> dirtScratch = new();

    public void SyncDirt()
    {
        Ran(nameof(SyncDirt));
        if (Actor(0) is not { } edgar || player is null)
        {
            return;
        }
        dirtScratch.Clear();
        edgar.Object.GetComponentsInChildren(dirtScratch, includeInactive: true);
        edgar.Transform.Find("Dirt")?.Object.SetActive(true);
        var tint = Color.Lerp(player.sunsetColor, player.dirtColor, player.dirtiness);
        foreach (var s in dirtScratch)
        {
            if (!s.Object.CompareTag(NoDirtTag))
            {
                s.color = tint;
            }
        }
    }

    public void MorningColor()
    {
        Ran(nameof(MorningColor));
        level?.ChangeMorningColor();
        ActorLayerWeight(0, LanternLayer, 0f);
        SetGroundShadows(false);
    }

    /// <summary>The dim, warm light that an evening in a cutscene takes the world to (the night's light map, lit by the evening sky).</summary>
    public Color eveningAmbient = new(0.86f, 0.6f, 0.52f, 1f);

    /// <summary>
    /// Evening comes: the world darkens towards <see cref="eveningAmbient"/> by the event's float
    /// (0 the day's full light, 1 the whole evening; a few events make it a slow dusk) and the
    /// houses light their windows. The night's set-up takes the light on from there.
    /// </summary>
    public void EveningLight(AnimationEvent e)
    {
        Ran(nameof(EveningLight));
        var amount = Math.Clamp(e.floatParameter, 0f, 1f);
        var lightMap = LightMapSettings.Of(Runtime);
        lightMap.enabled = amount > 0f;
        lightMap.ambient = Color.Lerp(Color.White, eveningAmbient, amount);
        LitWindows.SetAll(Runtime, true);
    }

    /// <summary>The night's dark over the world, with the houses' windows lit (an opening before dawn).</summary>
    public void NightLight()
    {
        Ran(nameof(NightLight));
        level?.ShowNightLight(true);
        LitWindows.SetAll(Runtime, true);
    }

    /// <summary>Dawn after <see cref="NightLight"/>: the day's full light, the windows put out.</summary>
    public void DayLight()
    {
        Ran(nameof(DayLight));
        level?.ShowNightLight(false);
        LitWindows.SetAll(Runtime, false);
    }

    public void SunsetColor()
    {
        Ran(nameof(SunsetColor));
        level?.ChangeSunsetColor();
        ActorLayerWeight(0, LanternLayer, 0f);
        SetGroundShadows(true);
    }

    public void Night()
    {
        Ran(nameof(Night));
        level?.ChangeNightColor();
        ActorLayerWeight(0, LanternLayer, 1f);
        SetGroundShadows(false);
    }

    /// <summary>The woods chapter's own night colour, from its manager on the level manager's object.</summary>
    public void NightColor()
    {
        Ran(nameof(NightColor));
        WoodsManager(nameof(NightColor))?.NightColor();
        ActorLayerWeight(0, LanternLayer, 1f);
    }

    /// <summary>The woods chapter's sunrise over <paramref name="time"/> seconds.</summary>
    public void Sunrise(int time)
    {
        Ran(nameof(Sunrise));
        WoodsManager(nameof(Sunrise))?.Sunrise(time);
    }

    /// <summary>The woods chapter's reveal of what the night hid.</summary>
    public void ShowObjectsLevel11()
    {
        Ran(nameof(ShowObjectsLevel11));
        WoodsManager(nameof(ShowObjectsLevel11))?.ShowObjects();
    }

    private bool reportedNoWoodsManager;

    // Only the woods chapter has this manager; a clip of another chapter calling one of its commands is
    // a content fault, named once in the log and otherwise ignored.
    private LevelScripts.ScrLevel11Manager? WoodsManager(string command)
    {
        var manager = level?.Object.GetComponent<LevelScripts.ScrLevel11Manager>();
        if (manager == null && !reportedNoWoodsManager)
        {
            reportedNoWoodsManager = true;
            Log.Error(command + " needs the woods chapter's manager on the level manager, and this level has none");
        }
        return manager;
    }

    private void SetGroundShadows(bool on)
    {
        foreach (var actor in actors)
        {
            actor.GroundShadowActive = on;
        }
    }

    public void OpenGate(int gate)
    {
        Ran(nameof(OpenGate));
        level?.OpenGate(gate);
    }

    public void CloseGate(int gate)
    {
        Ran(nameof(CloseGate));
        level?.CloseGate(gate);
    }

    public void RefillSalt()
    {
        Ran(nameof(RefillSalt));
        level?.RefillSalt();
    }

    public void UpdateLanternUI()
    {
        Ran(nameof(UpdateLanternUI));
        level?.UpdateLanternUIQuick();
    }

    public void GetBranch()
    {
        Ran(nameof(GetBranch));
        if (player != null)
        {
            player.branchesHeld += 1;
            player.UpdateStick();
        }
    }

    public void SaveHomePos()
    {
        Ran(nameof(SaveHomePos));
        if (player != null && Transform.Find(CutsceneEdgar.ObjectName) is { } edgar)
        {
            player.HomePos = edgar.Position2D;
        }
    }

    public void SwitchPlanes()
    {
        Ran(nameof(SwitchPlanes));
        if (cam != null)
        {
            cam.bg = bg;
            cam.GetScreenExtents();
        }
    }

    /// <summary>Ends the cutscene: the rig puts itself away.</summary>
    public void DeactivateCutsceneManager()
    {
        Ran(nameof(DeactivateCutsceneManager));
        EndCutscene();
    }

    // The scene goes at the end of the frame; until then the rig stays as the clip left it.
    private bool nextLevelAsked;

    public void LoadNextLevel()
    {
        Ran(nameof(LoadNextLevel));
        nextLevelAsked = true;
        if (LevelManager.manager is { } level && !level.Object.IsDestroyed)
        {
            level.CloseLevel();
        }
        else
        {
            GameManager.manager?.LoadNextLevel();
        }
    }
}
