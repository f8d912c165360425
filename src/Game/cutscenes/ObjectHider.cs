using Saltlight.Engine.Animation;
using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;
using Saltlight.Game.Level;
using Saltlight.Game.Player;
using Saltlight.Game.Presentation;
using Saltlight.Game.UI;

namespace Saltlight.Game.Cutscenes;

/// <summary>
/// Swaps the playing figures for their cutscene doubles and back: the player, the walk target, the
/// main camera and the wheelbarrow hide while their doubles act, and come back where the doubles left
/// them. While this object is active the ghosts hold still and the level clock stops.
/// </summary>
public sealed class ObjectHider : Component
{
    public const int NeverSleep = -1;
    public const int SystemSleep = -2;

    public SceneObject?[] otherObjectsToHide = [];
    public SceneObject?[] objectsToPermanentlyHide = [];
    public SceneObject? player;
    public SceneObject? walkTarget;
    public SceneObject? mainCam;
    public SceneObject? wheelbarrow;
    public SceneObject? cutsceneEdgar;
    public SceneObject? cutsceneCamera;
    public SceneObject? cutsceneWheelbarrow;
    public Animator? playerAnim;
    public Animator? cutsceneEdgarAnim;
    public bool matchCounterparts;
    public bool matchDepth;
    /// <summary>The double's actor, which keeps its own facing and depth; found on <see cref="cutsceneEdgar"/> when not given.</summary>
    public CutsceneEdgar? cutsceneActor;
    /// <summary>The player's "Legs" sprite (under its first child), whose order the double takes.</summary>
    public SpriteRenderer? legs;

    private CutsceneEdgar? Actor => cutsceneActor ??= cutsceneEdgar?.GetComponent<CutsceneEdgar>();

    protected override void OnEnable() => SetLevelRunning(false);

    protected override void OnDisable() => SetLevelRunning(true);

    private static void SetLevelRunning(bool running)
    {
        if (LevelManager.manager is { } level)
        {
            level.SetGhostsCanMove(running);
            level.LevelTimerOn = running;
        }
    }

    public void Hide()
    {
        Runtime.Screen.sleepTimeout = NeverSleep;
        if (TouchManager.touchManager is { } touch)
        {
            touch.Enabled = false;
        }
        var move = player?.GetComponent<PlayerMove>();
        if (move != null)
        {
            move.CanMove = false;
        }
        var facingRight = playerAnim?.GetBool("FacingRight") ?? true;
        foreach (var o in new[] { player, walkTarget, mainCam, wheelbarrow })
        {
            o?.SetActive(false);
        }
        SetAll(otherObjectsToHide, false);
        SetAll(objectsToPermanentlyHide, false);
        if (matchCounterparts)
        {
            PutOn(cutsceneEdgar, player);
            PutOn(cutsceneCamera, mainCam);
            cutsceneEdgarAnim?.SetBool("FacingRight", facingRight);
            // The actor writes its own facing to its animator every frame: turn the actor itself.
            Actor?.SetDirection(facingRight);
        }
    }

    protected override void LateUpdate()
    {
        if (matchCounterparts)
        {
            PutOn(cutsceneEdgar, player);
            PutOn(cutsceneCamera, mainCam);
        }
        if (matchDepth && legs != null)
        {
            Log.Info("Legs order: " + legs.sortingOrder);
            if (Actor is { } actor)
            {
                actor.sortingOrder = legs.sortingOrder;
            }
            else if (cutsceneEdgar?.GetComponent<SortingGroup>() is { } group)
            {
                group.sortingOrder = legs.sortingOrder;
            }
        }
    }

    public void Show()
    {
        if (TouchManager.touchManager is { } touch)
        {
            touch.Enabled = true;
        }
        PutOn(player, cutsceneEdgar);
        PutOn(walkTarget, player);
        PutOn(mainCam, cutsceneCamera);
        var move = player?.GetComponent<PlayerMove>();
        if (move != null && Actor is { } actor)
        {
            move.facingRight = actor.facingRight;
        }
        else if (move != null && cutsceneEdgarAnim != null)
        {
            move.facingRight = cutsceneEdgarAnim.GetBool("FacingRight");
        }
        foreach (var o in new[] { player, walkTarget, mainCam })
        {
            o?.SetActive(true);
        }
        var night = LevelManager.manager?.timeOfDay == TimeOfDay.Night;
        if (playerAnim != null)
        {
            foreach (var layer in new[] { 3, 12 })
            {
                if (layer < playerAnim.layerCount)
                {
                    playerAnim.SetLayerWeight(layer, night ? 1f : 0f);
                }
            }
        }
        PutOn(wheelbarrow, cutsceneWheelbarrow);
        wheelbarrow?.SetActive(true);
        SetAll(otherObjectsToHide, true);
        LevelManager.manager?.CheckNPCs();
        if (move != null)
        {
            move.CanMove = true;
        }
        GetComponent<PreserveAnimatorOnDisable>()?.OnAnimDisable();
        Runtime.Screen.sleepTimeout = SystemSleep;
        if (LevelManager.manager is { endSequencePlaying: false } level && UITransitionManager.manager is { } hud)
        {
            if (level.timeOfDay == TimeOfDay.Night)
            {
                hud.HUDEnterNight();
            }
            else
            {
                hud.HUDEnterDay();
            }
        }
        Object.SetActive(false);
    }

    public void EnableMatchCounterparts() => matchCounterparts = true;

    public void DisableMatchCounterparts() => matchCounterparts = false;

    private static void PutOn(SceneObject? what, SceneObject? where)
    {
        if (what != null && where != null)
        {
            var z = what.Transform.Position.Z;
            var at = where.Transform.Position;
            what.Transform.Position = new System.Numerics.Vector3(at.X, at.Y, z);
        }
    }

    private static void SetAll(SceneObject?[] objects, bool active)
    {
        foreach (var o in objects)
        {
            o?.SetActive(active);
        }
    }
}
