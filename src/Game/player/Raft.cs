/*
 * Gates a ferry between two landings with ableToEmbark. Embark closes the gate, hides the jump
 * regions and tweens the raft along the points copied in Start; the tween's completion calls the
 * private Disembark, which frees the character, flips the side and schedules the gate to reopen.
 * Reset puts the raft, the regions and the gate back without a crossing.
 */
using System.Numerics;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.Tweening;
using Saltlight.Game.Cutscenes.LevelScripts;
using Saltlight.Game.Level;
using Saltlight.Game.Presentation;

namespace Saltlight.Game.Player;

/// <summary>
/// A raft that carries the character along a curved course between two landings. The first crossing
/// runs the course forward, later ones backward; a new boarding is refused until 0.2 s after landing.
/// </summary>
public sealed class Raft : Component, IResettable
{
    public bool atFirstLocation = true;
    public bool initVoyage;
    public float time = 1f;
    public SceneObject?[] jumpRegions = new SceneObject?[2];
    public BezierSpline? bs;
    public SceneObject? raftObject;
    public Vector3[] points = [];
    public bool ableToEmbark = true;

    private readonly List<IRaftStartEvent> hooks = new();

    protected override void Start()
    {
        LevelManager.manager?.resettableObjects.Add(this);
        bs ??= GetComponent<BezierSpline>();
        if (bs != null)
        {
            // Copied, so later changes to the spline's own array leave the course alone.
            points = (Vector3[])bs.points.Clone();
        }
        raftObject ??= Transform.Find("Sprite")?.Object;
    }

    public void Embark(PlayerMove player)
    {
        if (!ableToEmbark)
        {
            return;
        }
        ableToEmbark = false;
        foreach (var r in jumpRegions)
        {
            r?.SetActive(false);
        }
        // Captured at boarding, so the landing works from the departure side whatever
        // atFirstLocation holds by then.
        var fromFirst = atFirstLocation;
        // With fewer than four points or no raft object the character lands at once, and the hooks
        // below then run after the landing.
        if (raftObject != null && points.Length >= 4)
        {
            var course = initVoyage ? points.Reverse().ToArray() : points;
            Tween.MovePathLocal(raftObject, course, time).SetEase(Ease.EaseInOutSine).SetOnComplete(() => Disembark(player, fromFirst));
        }
        else
        {
            Disembark(player, fromFirst);
        }
        hooks.Clear();
        Object.GetComponents(hooks);
        foreach (var h in hooks)
        {
            h.RaftEvent();
        }
    }

    public void Disembark(PlayerMove player) => Disembark(player, atFirstLocation);

    private void Disembark(PlayerMove player, bool startedAtFirst)
    {
        player.Disembark();
        Invoke(nameof(EnableEmbark), 0.2f);
        atFirstLocation = !atFirstLocation;
        // Leaving from the first side switches on index 0, from the other side index 1; the other
        // region stays hidden, as Embark left it.
        var land = startedAtFirst ? 0 : 1;
        if (land < jumpRegions.Length)
        {
            jumpRegions[land]?.SetActive(true);
        }
        initVoyage = true;
    }

    public void Reset()
    {
        if (raftObject != null)
        {
            raftObject.Transform.LocalPosition = Vector3.Zero;
        }
        foreach (var r in jumpRegions)
        {
            r?.SetActive(true);
        }
        ableToEmbark = true;
        if (!atFirstLocation)
        {
            initVoyage = false;
        }
        atFirstLocation = true;
    }

    public void EnableEmbark() => ableToEmbark = true;
}
