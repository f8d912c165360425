using Saltlight.Engine;
using Saltlight.Engine.Audio;
using Saltlight.Engine.Physics2D;
using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;
using Saltlight.Game.Cutscenes.LevelScripts;
using Saltlight.Game.Ghosts;
using Saltlight.Game.Level;
using Saltlight.Game.Player;

namespace Saltlight.Game.Lanterns;

/// <summary>
/// A lantern that starts burning with an evil flame: a lure on a stalk. While the player stands in
/// its light the dream ghosts bound to it are alerted and the player glows in the evil colour.
/// A stick put in it puts the evil flame out; from then on it is salted and lit like any lantern.
/// </summary>
public class LanternEvil : Lantern
{
    public const float EvilFlashAmount = 0.5f;
    public const string PointOfInterestName = "PointOfInterest";

    public GhostDream?[] connectedGhosts = [];
    public bool evilLit = true;
    public AudioClip? alertSound;
    public Color evilFlashColor = new(0.55f, 0.05f, 0.25f, 1f);
    public Color initFlashColor;
    public bool inEvilLight;
    public SceneObject? pointOfInterest;
    public ScrLevel10NextSectionLightEvent? lightEvent;
    public PlayerMove? player;
    public SpriteRenderer? esca;
    public SpriteRenderer? flameSprite;
    public SpriteRenderer? glow;
    public AudioSource? escaSource;

    protected override void Start()
    {
        base.Start();
        if (flame != null)
        {
            var ft = flame.Transform;
            esca ??= ft.ChildCount > 3 ? ft.GetChild(3).Object.GetComponent<SpriteRenderer>() : null;
            escaSource ??= esca?.Object.GetComponent<AudioSource>();
            flameSprite ??= flame.GetComponent<SpriteRenderer>();
            glow ??= ft.ChildCount > 0 ? ft.GetChild(0).Object.GetComponent<SpriteRenderer>() : null;
            if (evilLit)
            {
                flame.SetActive(true);
            }
        }
        wood?.SetActive(false);
        pointOfInterest ??= Transform.Parent?.Find(PointOfInterestName)?.Object;
        if (!IsNight)
        {
            // By day the base step left the count alone; an evil lantern spends its first stage burning.
            stagesToActive -= 1;
        }
        player ??= Runtime.Scenes.FindWithTag("Player")?.GetComponent<PlayerMove>();
        lightEvent ??= Object.GetComponent<ScrLevel10NextSectionLightEvent>();
    }

    protected override void Update()
    {
        if (evilLit && flame is { ActiveSelf: false })
        {
            flame.SetActive(true);
        }
    }

    protected override void LateUpdate()
    {
        if (inEvilLight && player != null)
        {
            player.FlashColor = evilFlashColor;
            player.FlashAmount = Core.FlashLimit.Next(player.FlashAmount, EvilFlashAmount, Time.deltaTime, Core.FlashLimit.Reduced(Runtime));
        }
    }

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (!evilLit)
        {
            base.OnTriggerEnter(other);
            return;
        }
        if (!other.Object.CompareTag("Player"))
        {
            return;
        }
        foreach (var ghost in connectedGhosts)
        {
            ghost?.Alert();
        }
        EnterEvilLight();
    }

    /// <summary>The alert sound once, the player's flash colour remembered for when it leaves.</summary>
    protected void EnterEvilLight()
    {
        if (escaSource != null && alertSound != null)
        {
            escaSource.PlayOneShot(alertSound);
        }
        inEvilLight = true;
        if (player != null)
        {
            initFlashColor = player.FlashColor;
        }
    }

    protected override void OnTriggerExit(Collider2D other)
    {
        if (evilLit && other.Object.CompareTag("Player"))
        {
            inEvilLight = false;
            RestorePlayerFlash();
        }
        base.OnTriggerExit(other);
    }

    private void RestorePlayerFlash()
    {
        if (player != null)
        {
            player.FlashColor = initFlashColor;
            player.FlashAmount = 0f;
        }
    }

    public override void LightLantern()
    {
        if (lightEvent is null)
        {
            base.LightLantern();
            return;
        }
        if (!ready || lit)
        {
            return;
        }
        // The section hook rebuilds the grid once its layouts have switched.
        lit = true;
        LevelManager.manager?.AddLantern();
        Object.Layer = LitLanternLayer;
        StartRoutine(RingsCollapse());
    }

    /// <summary>Light changes the whole area around an evil lantern, so the whole grid is rebuilt.</summary>
    public override void UpdateGrid()
    {
        grid ??= Runtime.Scenes.FindWithTag(Player.Navigation.GridGen.PathfindingTag)?.GetComponent<Player.Navigation.GridGen>();
        grid?.CreateGrid();
    }

    /// <summary>Called for every lantern when the level takes a snapshot of its lanterns.</summary>
    public virtual void SaveLayout()
    {
        if (lightEvent?.currentLayout is { } layout)
        {
            lightEvent.saveCurrentLayout = layout.ActiveSelf;
        }
    }

    /// <summary>The lure goes out: the ordinary flame and glow are ready for lighting, the flame itself hidden until then.</summary>
    public void ExtinguishEvil()
    {
        if (esca != null)
        {
            esca.Enabled = false;
        }
        if (flameSprite != null)
        {
            flameSprite.Enabled = true;
            flameSprite.color = Color.White;
        }
        if (glow != null)
        {
            glow.Enabled = true;
        }
        flame?.SetActive(false);
        if (flame?.GetComponent<AudioSource>() is { } flameSource)
        {
            flameSource.Enabled = true;
        }
        if (escaSource != null)
        {
            escaSource.Enabled = false;
        }
        if (pointOfInterest != null)
        {
            pointOfInterest.SetActive(true);
            UpdateCameraPoints();
        }
        evilLit = false;
        inEvilLight = false;
        RestorePlayerFlash();
    }

    /// <summary>Back to burning evil: no stick, no rings, the lure lit (a restart of the stage).</summary>
    protected void RestoreEvilFlame(bool hidePointOfInterest)
    {
        evilLit = true;
        CleanLantern();
        ClearRings();
        flame?.SetActive(true);
        if (flameSprite != null)
        {
            flameSprite.Enabled = false;
        }
        if (esca != null)
        {
            esca.Enabled = true;
        }
        if (glow != null)
        {
            glow.Enabled = false;
        }
        if (flame?.GetComponent<AudioSource>() is { } flameSource)
        {
            flameSource.Enabled = false;
        }
        if (escaSource != null)
        {
            escaSource.Enabled = true;
        }
        if (hidePointOfInterest && pointOfInterest != null)
        {
            pointOfInterest.SetActive(false);
            UpdateCameraPoints();
        }
    }

    /// <summary>
    /// A stick about to go in: the region is switched off and on so a player already inside enters
    /// again and starts a fresh salting circle, and the evil flame goes out.
    /// </summary>
    protected bool ExtinguishIfStickGoesIn(PlayerMove visitor)
    {
        if (gotBranch || visitor.branchesHeld <= 0 || lit || !IsNight)
        {
            return false;
        }
        if (region != null)
        {
            region.Enabled = false;
            region.Enabled = true;
        }
        ExtinguishEvil();
        return true;
    }

    private void UpdateCameraPoints()
    {
        if (Camera.Main(Runtime)?.GetComponent<CameraFollow>() is { } follow)
        {
            follow.UpdatePointsOfInterest();
        }
    }
}
