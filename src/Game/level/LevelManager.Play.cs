/*
 * Update turns the distance to the closest active ghost into one mood, shared by the blend
 * weights, the glow, the locator and the player's near-ghost flags, then runs the level clock and
 * lets the danger flag drop. Camera shake is split in two: the CameraShake routine picks an offset
 * each frame and LateUpdate adds it to the camera. Reaching a lantern goal leads through
 * AllLanternsLit or AllLanternsCleaned to a notice routine, which EndNotices can cut short. The
 * tree and gate methods read arrays that FindNewTrees and UpdateGates fill, so those two have to
 * run again when the scene's trees or gates change.
 */
using System.Numerics;
using Saltlight.Engine;
using Saltlight.Engine.Platform;
using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.Timing;
using Saltlight.Engine.Tweening;
using Saltlight.Engine.UI;
using Saltlight.Game.Dialogue.Npcs;
using Saltlight.Game.Ghosts;
using Saltlight.Game.Ghosts.Trees;

namespace Saltlight.Game.Level;

// During play: the ghost proximity mood, the camera shake, the level timer, the lantern goals and
// their notices, the trees' groups, gates, salt and dialogue forwarding.
public sealed partial class LevelManager
{
    public const float MaxShakeAngle = 10f;
    public const float MaxShakeOffset = 25f;

    private static readonly Color Cyan = new(0f, 1f, 1f, 1f);
    private static readonly Color NearGhostColor = new(0.5f, 0.5f, 1f, 1f);

    public bool LevelTimerOn
    {
        get => levelTimerOn;
        set => levelTimerOn = value;
    }

    /// <summary>
    /// Hands out the manager's own array, not a copy, so a write by the caller changes the level's
    /// lanterns.
    /// </summary>
    public SceneObject[] LanternObjects => lanterns;

    protected override void Update()
    {
        UpdateGhostProximity();
        // The clock stands still while a villager talks: reading is not playing time.
        if (levelTimerOn && dialogueBox is not { IsTalking: true })
        {
            // A level without a dialogue box also passes the test above, so its clock simply runs.
            // NextLevel saves this total as the level's time.
            levelTimer += Time.deltaTime;
        }
        // Checked after the mood is set, so the frame that clears the danger still shows it and
        // the calmer look starts with the next Update. An empty ghost list counts as all
        // wandering, which is how killing the ghosts ends the danger.
        if (playerInDanger && AllGhostsWandering())
        {
            playerInDanger = false;
        }
    }

    /// <summary>
    /// Picks one of four cases: no ghosts, farther than maxGhostDist, nearer than minGhostDist, or
    /// between the two. It writes the plain glow colour again every frame, so the cyan tween at the
    /// end has to come after the cases.
    /// </summary>
    private void UpdateGhostProximity()
    {
        if (activeGhosts.Count == 0)
        {
            if (lanternAlwaysOn)
            {
                SetWeights(0f, 1f);
                SetGlow(Cyan);
                SetNearGhost(true);
            }
            else
            {
                SetWeights(1f, 0f);
                SetGlow(defaultGlowColor);
                SetNearGhost(false);
            }
            SetVeryNearGhost(false);
            ShowLocator(false);
            return;
        }

        var closest = ClosestGhost;
        if (closest is null || player is null)
        {
            // With no distance to measure, the weights, glow and locator keep what the last frame
            // gave them.
            return;
        }
        var playerPos = player.Transform.Position2D;
        var ghostPos = closest.Transform.Position2D;
        dist = Vector2.Distance(playerPos, ghostPos);

        if (dist > maxGhostDist)
        {
            // Out of range, the danger weights hold only while the player is in danger and this
            // ghost is awake. The glow and the locator go back to normal either way.
            if (playerInDanger && closest.awake)
            {
                SetWeights(0f, 1f);
                SetNearGhost(true);
            }
            else
            {
                SetWeights(1f, 0f);
                SetNearGhost(false);
            }
            SetVeryNearGhost(false);
            SetGlow(defaultGlowColor);
            ShowLocator(false);
        }
        else if (dist < minGhostDist)
        {
            if (closest.awake)
            {
                SetWeights(0f, 1f);
            }
            else
            {
                // A ghost that is not awake leaves the weights as they were and only blends them
                // again, so coming close to it does not raise the danger share.
                BlendSnapshots();
            }
            SetNearGhost(true);
            // Being close is not enough for the very-near look: the player must also have been
            // spotted.
            SetVeryNearGhost(playerInDanger);
            SetGlow(NearGhostColor);
            ShowLocator(true);
            if (locatorSprite != null)
            {
                locatorSprite.color = NearGhostColor;
            }
            PointLocator(playerPos, ghostPos);
        }
        else
        {
            if (closest.awake)
            {
                if (playerInDanger)
                {
                    SetWeights(0f, 1f);
                }
                else
                {
                    // The calm share grows in a straight line from 0 at minGhostDist to 1 at
                    // maxGhostDist. With limits of 2 and 10 and a ghost at 4, w0 is 2 / 8 = 0.25
                    // and the danger share is 0.75.
                    var w0 = (dist - minGhostDist) / (maxGhostDist - minGhostDist);
                    SetWeights(w0, 1f - w0);
                }
            }
            else
            {
                BlendSnapshots();
            }
            SetNearGhost(true);
            SetVeryNearGhost(false);
            // Uses the weights just set above, so the tint follows the danger share: at 0.75 the
            // glow is three quarters of the way to the near-ghost colour. For a ghost that is not
            // awake it follows the weights left from before.
            var glowColor = Color.LerpUnclamped(defaultGlowColor, NearGhostColor, weights[1]);
            SetGlow(glowColor);
            ShowLocator(true);
            if (locatorSprite != null)
            {
                // Only the alpha is scaled by the danger share, so the locator fades in as an
                // awake ghost that has not yet spotted the player comes nearer.
                locatorSprite.color = glowColor * new Color(1f, 1f, 1f, weights[1]);
            }
            PointLocator(playerPos, ghostPos);
        }

        // The && binds before the ||, so the glow tests belong to the spotted case only. A
        // following ghost starts the tweens on every frame, and the locator turns cyan even when
        // there is no glow.
        if ((glow != null && glow.color != Cyan && closest.state == PathState.Spotted) || closest.state == PathState.Following)
        {
            if (glow != null)
            {
                Tween.Color(glow, Cyan, 0.1f);
            }
            if (locatorSprite != null)
            {
                Tween.Color(locatorSprite, Cyan, 0.1f);
            }
        }
    }

    private void SetWeights(float calm, float danger)
    {
        // Slot 0 is the calm share and slot 1 the danger share; callers pass pairs that add up to
        // 1.
        weights[0] = calm;
        weights[1] = danger;
        BlendSnapshots();
    }

    private void SetGlow(Color c)
    {
        if (glow != null)
        {
            glow.color = c;
        }
    }

    private void SetNearGhost(bool value)
    {
        if (playerMove != null)
        {
            playerMove.NearGhost = value;
        }
    }

    private void SetVeryNearGhost(bool value)
    {
        if (playerMove != null)
        {
            playerMove.VeryNearGhost = value;
        }
    }

    private void ShowLocator(bool show)
    {
        // Called every frame, so the object is switched only when its state really changes.
        if (locator != null && locator.ActiveSelf != show)
        {
            locator.SetActive(show);
        }
    }

    private void PointLocator(Vector2 playerPos, Vector2 ghostPos)
    {
        // Atan2 gives radians and the factor is 180 / pi, so the angle is in degrees, counted from
        // the positive x axis: a ghost straight above gives 90, one straight to the left gives
        // 180.
        locatorZ = MathF.Atan2(ghostPos.Y - playerPos.Y, ghostPos.X - playerPos.X) * 57.295776f;
        if (locator != null)
        {
            locator.Transform.Angle = locatorZ;
        }
    }

    /// <summary>
    /// Objects without a Ghost component are passed over and cannot keep the player in danger.
    /// </summary>
    private bool AllGhostsWandering()
    {
        foreach (var g in activeGhosts)
        {
            if (g.GetComponent<Ghost>() is { } ghost && ghost.state != PathState.Wandering)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The closest active ghost; on equal distances the earlier one in the list.</summary>
    public Ghost? ClosestGhost
    {
        get
        {
            if (activeGhosts.Count == 0)
            {
                return null;
            }
            if (activeGhosts.Count < 2 || player is null)
            {
                // A lone ghost, or any list while there is no player, needs no measuring: the
                // first entry is the answer, or null if it has no Ghost component.
                return activeGhosts[0].GetComponent<Ghost>();
            }
            var p = player.Transform.Position2D;
            Ghost? best = null;
            var bestDist = float.PositiveInfinity;
            foreach (var g in activeGhosts)
            {
                var d = Vector2.Distance(p, g.Transform.Position2D);
                // The component is looked up only for a new nearest object, and one without a
                // Ghost leaves bestDist alone, so it cannot hide a real ghost farther away.
                if (d < bestDist && g.GetComponent<Ghost>() is { } ghost)
                {
                    best = ghost;
                    bestDist = d;
                }
            }
            return best;
        }
    }

    // ---- camera shake ----

    protected override void LateUpdate()
    {
        if (shakeTimer > 0f)
        {
            shakeTimer -= Time.deltaTime;
        }
        if (shake > 0f)
        {
            // Shaking is the player's choice, and never happens with reduced flashing.
            if (Core.PlayerSettings.For(Runtime).ShakeAllowed && Camera.Main(Runtime) is { } cam)
            {
                var t = cam.Transform;
                // These are added on top of the current pose, so the shake would pile up if
                // CameraShake did not put the start pose back each frame.
                t.Angle += angle;
                t.Position += new Vector3(offsetX, offsetY, 0f);
            }
            if (shakeTimer <= 0f)
            {
                // The strength falls by 0.1 a second once the timer is out, so a shake of 0.25
                // takes 2.5 seconds to settle. This stands outside the settings check: if the
                // player turns shaking off midway, the strength still reaches 0 and the routine
                // can end.
                shake = MathF.Max(0f, shake - 0.1f * Time.deltaTime);
            }
        }
    }

    /// <summary>Shakes the main camera for <paramref name="time"/> seconds with the square of <paramref name="trauma"/>, then lets it settle.</summary>
    public IEnumerator<Wait> CameraShake(int time, float trauma)
    {
        var cam = Camera.Main(Runtime);
        if (cam is null || !Core.PlayerSettings.For(Runtime).ShakeAllowed)
        {
            yield break;
        }
        var t = cam.Transform;
        var startAngle = t.Angle;
        var startPos = t.Position;
        shakeTimer = time;
        // Squaring weakens small shakes more than strong ones: a trauma of 0.5 gives 0.25 and so a
        // quarter of the largest angle and offset, while 1 gives all of it.
        shake = trauma * trauma;
        while (true)
        {
            // The pose is restored before the end test, so the camera is left exactly where the
            // shake found it. Until then it is held to that starting pose.
            t.Angle = startAngle;
            t.Position = startPos;
            if (shake <= 0f)
            {
                yield break;
            }
            // The three values read the noise at different places, so the angle and the two
            // offsets do not move in step.
            var seed = Time.time * 10f;
            angle = MaxShakeAngle * shake * Perlin.Noise(seed, 0f);
            offsetX = MaxShakeOffset * shake * Perlin.Noise(seed + 1f, 0f);
            offsetY = MaxShakeOffset * shake * Perlin.Noise(seed + 2f, 0f);
            yield return Wait.NextFrame;
        }
    }

    // ---- lantern goals ----

    public void AddLantern()
    {
        lanternsLit += 1;
        // An exact match makes the goal fire once: with a goal of 3 the third lantern sets it off
        // and a fourth does not. After CountAllLanternsLit the next lantern is already past the
        // goal, so no notice comes.
        if (lanternsLit == CurrentLanternGoal)
        {
            AllLanternsLit();
        }
    }

    public bool LastLanternLit() => lanternsLit >= CurrentLanternGoal;

    public void AllLanternsLit()
    {
        KillGhosts();
        FadeOutBackgroundMusic(0.5f);
        foreach (var tree in treeScripts)
        {
            tree?.CleanTree();
        }
        if (playerMove != null)
        {
            // The count must be cleared before UpdateStick, which brings the stick in hand into
            // line with it.
            playerMove.branchesHeld = 0;
            playerMove.UpdateStick();
        }
        if (NoticeFor(allLanternsLitUI, levelStageIndex) is { } notice)
        {
            ShowNotice(notice, 1f, 3f, 1f);
        }
    }

    public void CheckDirtyLanterns()
    {
        // LanternCleaned subtracts before calling here, so a count of -1 is brought back to 0 and
        // is treated as all cleaned.
        dirtyLanterns = Math.Clamp(dirtyLanterns, 0, 100);
        if (dirtyLanterns == 0)
        {
            AllLanternsCleaned();
        }
    }

    public void AllLanternsCleaned()
    {
        if (NoticeFor(allLanternsCleanedUI, levelStageIndex) is { } notice)
        {
            ShowNotice(notice, 1f, 4f, 1.5f);
        }
    }

    /// <summary>
    /// Each running notice is kept with its routine so that EndNotices can stop both. An entry
    /// stays here after its notice has run out, until the next EndNotices.
    /// </summary>
    private readonly List<(Routine routine, SceneObject notice)> shownNotices = new();

    private void ShowNotice(SceneObject notice, float fadeIn, float duration, float fadeOut) =>
        shownNotices.Add((StartRoutine(UINotice(notice, fadeIn, duration, fadeOut)), notice));

    /// <summary>
    /// A goal's notice belongs to the time of day it announced: each set-up of a day or a night
    /// (under the fade) takes away whatever notice is still showing, routine and all.
    /// </summary>
    private void EndNotices()
    {
        foreach (var (routine, notice) in shownNotices)
        {
            // A stopped routine never reaches its own closing steps, so the lines below must clear
            // the alpha and put the notice away in its place.
            StopRoutine(routine);
            if (notice.GetComponent<CanvasGroup>() is { } group)
            {
                group.alpha = 0f;
            }
            notice.SetActive(false);
        }
        shownNotices.Clear();
    }

    /// <summary>Fades a notice in, holds it, fades it out and puts it away.</summary>
    public IEnumerator<Wait> UINotice(SceneObject ui, float fadeIn, float duration, float fadeOut)
    {
        ui.SetActive(true);
        var group = ui.GetComponent<CanvasGroup>();
        if (group != null)
        {
            group.alpha = 0f;
        }
        var clock = 0f;
        while (clock <= fadeIn)
        {
            clock += Time.deltaTime;
            if (group != null)
            {
                group.alpha += Time.deltaTime / fadeIn;
            }
            yield return Wait.NextFrame;
        }
        if (group != null)
        {
            // Frame times rarely add up to exactly the fade time, so the end value is set
            // outright; the fade-out does the same with 0.
            group.alpha = 1f;
        }
        yield return Wait.Seconds(duration);
        clock = 0f;
        while (clock <= fadeOut)
        {
            clock += Time.deltaTime;
            if (group != null)
            {
                group.alpha -= Time.deltaTime / fadeOut;
            }
            yield return Wait.NextFrame;
        }
        if (group != null)
        {
            group.alpha = 0f;
        }
        // The notice stays active but invisible for two more seconds. The lit-lanterns notice (1,
        // 3, 1) is therefore put away after about 7 seconds.
        yield return Wait.Seconds(2f);
        ui.SetActive(false);
    }

    public void UpdateLanternUI() => lanternUI?.UpdateLanterns();

    public void UpdateLanternUIQuick() => lanternUI?.UpdateLanternsQuick();

    // ---- trees and ghosts ----

    /// <summary>Counts, per tree group, the active trees that may still take a ghost, and hands the counts to the trees.</summary>
    public void AssignGhostTrees()
    {
        // A negative group count from the level becomes an empty array, and then no tree is
        // counted.
        var groups = new int[Math.Max(0, numberOfTreeGroups)];
        foreach (var tree in treeScripts)
        {
            // Cast to uint, a negative group turns into a huge number, so this one comparison
            // rejects both ends of the range.
            if (tree is null || (uint)tree.treeGroup >= (uint)groups.Length)
            {
                continue;
            }
            // Only the trees of the stage's own layout can be picked: the others would thin the share.
            if (tree.stagesToActive <= 0 && !tree.containsGhost && !tree.noGhost && tree.Object.ActiveInHierarchy)
            {
                groups[tree.treeGroup] += 1;
            }
        }
        TreeScript.SetGroups(groups, numberOfGhostsPerGroup);
    }

    public void KillGhosts()
    {
        var count = activeGhosts.Count;
        Log.Debug("Kill Ghosts Active Ghosts: " + count);
        // Always takes the first entry, since RemoveAt moves the rest down. The second test stops
        // the loop if the list runs empty before the count is reached.
        for (var i = 0; i < count && activeGhosts.Count > 0; i++)
        {
            // An object without a Ghost component only leaves the list here; RestartGhosts
            // destroys such objects instead.
            activeGhosts[0].GetComponent<Ghost>()?.Kill();
            activeGhosts.RemoveAt(0);
            Log.Debug("ghosts killed: " + i);
        }
    }

    public void DeactivateTrees()
    {
        for (var i = 0; i < trees.Length; i++)
        {
            if (trees[i].Transform.ChildCount > 1)
            {
                // Child 1 is the part that shows while a tree is unpicked: RestartTrees switches
                // the same child back on for trees its snapshot has as unpicked.
                trees[i].Transform.GetChild(1).Object.SetActive(false);
            }
            if (treeScripts[i] is { } tree)
            {
                tree.picked = true;
            }
        }
    }

    public void ClearGhostsFromTrees()
    {
        foreach (var tree in treeScripts)
        {
            if (tree != null)
            {
                // AssignGhostTrees skips trees with this flag, so clearing it lets them count for
                // a ghost again.
                tree.containsGhost = false;
                tree.CleanTree();
            }
        }
    }

    public void FindNewTrees()
    {
        trees = Runtime.Scenes.FindAllWithTag("Tree");
        // The three arrays share one index, so they are always made together. The picked states
        // recorded by SaveLanterns are lost here.
        treesSaved = new bool[trees.Length];
        treeScripts = new TreeScript?[trees.Length];
        for (var i = 0; i < trees.Length; i++)
        {
            treeScripts[i] = trees[i].GetComponent<TreeScript>();
        }
    }

    public void DisableLanterns()
    {
        for (var i = 0; i < lanternScripts.Length; i++)
        {
            if (lanternScripts[i] is { } lantern)
            {
                lantern.DisableLantern();
                Log.Debug("Disabled Lantern " + i);
            }
        }
    }

    // ---- gates ----

    public void UpdateGates()
    {
        if (Runtime.Scenes.FindWithTag("Gates") is not { } root)
        {
            // With no gate root the array is emptied, so the calls that open or close gates do
            // nothing instead of reaching old gates.
            gates = [];
            return;
        }
        var t = root.Transform;
        gates = new SceneObject[t.ChildCount];
        for (var i = 0; i < gates.Length; i++)
        {
            // A gate's index is its place among the root's children, so reordering them in the
            // scene changes which gate OpenGate and CloseGate reach.
            gates[i] = t.GetChild(i).Object;
        }
    }

    public void OpenGate(int index)
    {
        // An index outside the array, negative ones included, is ignored.
        if ((uint)index < (uint)gates.Length)
        {
            OpenGateOn(gates[index]);
        }
    }

    public void CloseGate(int index)
    {
        if ((uint)index < (uint)gates.Length)
        {
            CloseGateOn(gates[index]);
        }
    }

    public void OpenAllGates()
    {
        foreach (var g in gates)
        {
            OpenGateOn(g);
        }
    }

    public void CloseAllGates()
    {
        foreach (var g in gates)
        {
            CloseGateOn(g);
        }
    }

    // ---- salt ----

    public void RefillSalt() => salt = maxSalt;

    /// <summary>
    /// Makes the salt now in hand the amount a refill gives. With 2 bags left of 5, maxSalt becomes
    /// 2 and a restart, which calls RefillSalt, returns 2.
    /// </summary>
    public void SaveSalt() => maxSalt = salt;

    public void CheckSaltBags() => playerMove?.CheckSaltBags();

    // ---- dialogue ----

    public void DialogueTalk(int npcID, NPCAnimation? npcAnim, string? charName, Action<object?>? endFunction, object? argObject, bool exitTrans)
    {
        dialogueBoxUI?.SetActive(true);
        if (dialogueBox is null)
        {
            // Without a box nobody would give the character and the ghosts back: do it now.
            Log.Error($"{Object.Path}: the level has no dialogue box; villager {npcID} says nothing");
            // Without exitTrans the character and the ghosts stay as the caller left them; the end
            // function runs in both cases, after any movement is given back.
            if (exitTrans)
            {
                if (playerMove != null)
                {
                    playerMove.CanMove = true;
                }
                ghostsCanMove = true;
            }
            endFunction?.Invoke(argObject);
            return;
        }
        // A null leaves the box with the animation of an earlier talk.
        if (npcAnim != null)
        {
            dialogueBox.NPCAnim = npcAnim;
        }
        dialogueBox.Talk(npcID, charName, endFunction, argObject, exitTrans);
        Log.Debug("dialogTalk");
    }

    public void SequenceTalk(int sequenceID, string? charName = null)
    {
        dialogueBoxUI?.SetActive(true);
        if (dialogueBox is null)
        {
            Log.Error($"{Object.Path}: the level has no dialogue box; sequence {sequenceID} says nothing");
            if (playerMove != null)
            {
                // Only the character is given back here: ghostsCanMove is not touched, and there
                // is no end function to call.
                playerMove.CanMove = true;
            }
            return;
        }
        dialogueBox.SequenceTalk(sequenceID, charName, 100);
    }
}
