/*
 * Runs the ending as a sequence held in two flags and a count. RevealTree is a routine that takes
 * control from the player, ghosts and camera, swaps the layouts, hands control back and raises
 * readyToPick. Lit turns that flag into readyToLight on the first touch and sends off at most one
 * stick per call. Each stick's flight ends in CheckWin, which calls WinGame once the count has
 * reached the number of sticks. Start has to run before Lit, because it records the poses the
 * sticks fly to.
 */
using System.Numerics;
using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.Timing;
using Saltlight.Engine.Tweening;
using Saltlight.Game.Cutscenes.LevelScripts;
using Saltlight.Game.Level;
using Saltlight.Game.Player;

namespace Saltlight.Game.Ghosts.Trees;

/// <summary>
/// The last chapter's great tree. Hidden until the last evil home lantern is lit, then revealed with
/// a camera tour; the player plants the sticks it carries in it one by one, and the last one wins
/// the game. Goes hidden → revealing → ready to pick → planting → won; a restart hides it again.
/// </summary>
public sealed class GrandfatherTree : Component, IResettable
{
    public const string SticksName = "Sticks";
    public const string SelectableRegionName = "SelectableRegion";
    public const float StickFlightTime = 1.5f;

    public SceneObject? currentLayout;
    public SceneObject? nextLayout;
    public ScrLevel12Manager? manager;
    public SceneObject? playerBranch;
    /// <summary>
    /// Camera position for the last stick. Its Z is used as given, whereas RevealTree puts −10 in
    /// itself.
    /// </summary>
    public Vector3 camPos;
    public SceneObject? level1Layout;
    public Material[] level1Materials = [];
    public SceneObject? cutsceneEdgar;
    public bool readyToPick;
    public bool readyToLight;
    /// <summary>
    /// Doubles as the index of the next stick to plant, so Lit reads it before raising it.
    /// </summary>
    public int sticksPlaced = 1;
    public SceneObject[] sticks = [];
    public Vector3[] stickPos = [];
    public Vector3[] stickRot = [];
    public SceneObject? selectableRegion;
    public TreeBlocker[] blockers = [];
    public bool lastStick;
    public bool testEnd;

    /// <summary>The ease the planted sticks settle with: quick at first, slow at the end.</summary>
    public static float EaseOutQuart(float t) => 1f - MathF.Pow(1f - t, 4f);

    protected override void Start()
    {
        LevelManager.manager?.resettableObjects.Add(this);
        if (Transform.Find(SticksName) is { } holder)
        {
            // The scene poses are the landing poses, so they are read before Lit moves any stick.
            // The three arrays share one index.
            sticks = holder.Children.Select(c => c.Object).ToArray();
            stickPos = sticks.Select(s => s.Transform.Position).ToArray();
            stickRot = sticks.Select(s => s.Transform.EulerAngles).ToArray();
        }
        selectableRegion ??= Transform.Find(SelectableRegionName)?.Object;
        if (blockers.Length == 0)
        {
            blockers = Object.GetComponentsInChildren<TreeBlocker>(includeInactive: true);
        }
    }

    protected override void Update()
    {
        if (testEnd)
        {
            testEnd = false;
            WinGame();
        }
    }

    /// <summary>The reveal: the camera goes to the tree, the old scenery fades into the new, the blockers sink.</summary>
    public IEnumerator<Wait> RevealTree()
    {
        var cam = Camera.Main(Runtime);
        var follow = cam?.GetComponent<CameraFollow>();
        var level = LevelManager.manager;
        var player = level?.playerMove;
        // Following is off for the whole tour, so that it does not pull against the camera tweens.
        SetFollow(follow, false);
        if (player != null)
        {
            player.CanMove = false;
        }
        if (level != null)
        {
            level.ghostsCanMove = false;
        }
        if (cam != null)
        {
            Tween.Value(5f, 6f, 2f, v => cam.orthographicSize = v, cam.Object);
        }
        yield return Wait.Seconds(2f);
        if (cam != null)
        {
            var p = Transform.Position;
            Tween.Move(cam.Object, new Vector3(p.X, p.Y, -10f), 3f);
        }
        // Three seconds of camera travel, then two of rest on the tree.
        yield return Wait.Seconds(5f);
        if (nextLayout != null)
        {
            // The new layout is set 1 deeper on Z while both are visible. The same amount is taken
            // off again once the old one is hidden, so the net shift is zero.
            nextLayout.Transform.Position += new Vector3(0f, 0f, 1f);
        }
        yield return Wait.NextFrame;
        nextLayout?.SetActive(true);
        if (currentLayout != null)
        {
            foreach (var child in currentLayout.Transform.Children)
            {
                Tween.Alpha(child.Object, 0f, 1f, includeChildren: true);
            }
        }
        foreach (var blocker in blockers)
        {
            blocker.Kill();
        }
        // Matches the one-second fade; switching the old layout off sooner would cut it short.
        yield return Wait.Seconds(1f);
        currentLayout?.SetActive(false);
        if (nextLayout != null)
        {
            nextLayout.Transform.Position -= new Vector3(0f, 0f, 1f);
        }
        if (cam != null && player != null)
        {
            var p = player.Transform.Position;
            Tween.Move(cam.Object, new Vector3(p.X, p.Y, -10f), 3f);
        }
        yield return Wait.Seconds(3f);
        if (cam != null)
        {
            Tween.Value(6f, 5f, 2f, v => cam.orthographicSize = v, cam.Object);
        }
        yield return Wait.Seconds(2f);
        if (player != null)
        {
            player.CanMove = true;
        }
        if (level != null)
        {
            level.ghostsCanMove = true;
        }
        SetFollow(follow, true);
        // Raised last, so a touch during a first reveal falls through to the early return in Lit.
        readyToPick = true;
        selectableRegion?.SetActive(true);
    }

    /// <summary>The player touched the tree: the first touch starts the final phase; each touch with a branch plants a stick.</summary>
    public void Lit(PlayerMove player)
    {
        // The touch that starts the final phase does not return here: with a branch in hand it
        // also plants a stick.
        if (readyToPick)
        {
            manager?.FinalPhase();
            readyToPick = false;
            readyToLight = true;
        }
        else if (!readyToLight)
        {
            return;
        }
        if (player.branchesHeld <= 0 || sticksPlaced >= sticks.Length)
        {
            return;
        }
        player.lighting = false;
        player.reaching = true;
        player.branchesHeld -= 1;
        player.UpdateStick();

        // With 6 sticks and a count of 4, this call plants sticks[4] and leaves 1, which sets
        // lastStick; the next plants sticks[5] and leaves 0.
        var i = sticksPlaced;
        var stick = sticks[i];
        if (playerBranch != null)
        {
            // The flight starts from the branch in the player's hand, turned the same way.
            stick.Transform.Position = playerBranch.Transform.Position;
            stick.Transform.EulerAngles = playerBranch.Transform.EulerAngles;
        }
        stick.SetActive(true);
        // The ease covers 1 − 0.5^4 = 0.9375 of the way by half time. The count rises at take-off,
        // but the win is checked only on landing.
        Tween.Move(stick, stickPos[i], StickFlightTime).SetEase(EaseOutQuart).SetOnComplete(CheckWin);
        Tween.Rotate(stick, stickRot[i].Z, StickFlightTime).SetEase(EaseOutQuart);
        sticksPlaced += 1;

        var left = sticks.Length - sticksPlaced;
        if (left == 1)
        {
            lastStick = true;
        }
        else if (left == 0)
        {
            // The player and ghosts stop while the last stick is still flying; the camera arrives
            // after 0.5 of its 1.5 seconds.
            player.CanMove = false;
            if (cutsceneEdgar != null)
            {
                cutsceneEdgar.Transform.Position = player.Transform.Position;
            }
            if (LevelManager.manager is { } level)
            {
                level.ghostsCanMove = false;
            }
            var cam = Camera.Main(Runtime);
            SetFollow(cam?.GetComponent<CameraFollow>(), false);
            if (cam != null)
            {
                Tween.Move(cam.Object, camPos, 0.5f).SetEase(EaseOutQuart);
            }
        }
    }

    public void CheckWin()
    {
        // Runs at every landing and does nothing while sticks remain to be planted.
        if (sticksPlaced >= sticks.Length)
        {
            WinGame();
        }
    }

    public void WinGame()
    {
        Log.Info("You Win!");
        level1Layout?.SetActive(true);
        if (LevelManager.manager is { } level)
        {
            foreach (var m in level1Materials)
            {
                m.color = level.morningColor;
            }
            level.PlaySequence(2, false);
        }
    }

    public void ResetSticks()
    {
        foreach (var stick in sticks)
        {
            stick.SetActive(false);
        }
        sticksPlaced = 0;
    }

    public void Reset()
    {
        nextLayout?.SetActive(false);
        currentLayout?.SetActive(true);
        selectableRegion?.SetActive(false);
        lastStick = false;
        ResetSticks();
    }

    private static void SetFollow(CameraFollow? follow, bool on)
    {
        if (follow != null)
        {
            follow.Enabled = on;
        }
    }
}
