/*
 * Keeps a row of lantern icons in step with the level's counts. Start lays the panel out for day
 * or night; after that UpdateLanterns compares the count shown with the level's and starts at most
 * one animated step, whose callback settles the count and calls UpdateLanterns again until the two
 * agree. Both modes share the lanterns array, but day steps count in lanternCount and night steps
 * in litLanterns. UpdateLanternsQuick and ShowNoneLit set the night picture without animation.
 * Awake has to run before any step, since it builds the callbacks that the steps pass on.
 */
using System.Numerics;
using Saltlight.Engine;
using Saltlight.Engine.Audio;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.Tweening;
using Saltlight.Engine.UI;
using Saltlight.Game.Level;

namespace Saltlight.Game.Lanterns;

/// <summary>
/// The lantern counter of the HUD: by day a tally of cleaned lanterns that grows icon by icon, at
/// night the same icons lit one by one, flashing green when the goal is reached. Each change is a
/// short tween sequence whose end asks for the next change, so the panel catches up one step at a
/// time with the level's counts.
/// </summary>
public sealed class LanternUI : Component
{
    public const float ParkedX = 240f;
    public const float EmptyWidth = 240f;

    public SceneObject? lanternPrefab;
    public AudioClip? removeLanternSound;
    public AudioClip? addLanternSound;
    public UIRect?[] lanterns = [];
    public UIRect? rect;
    public UIImage? image;
    /// <summary>
    /// Day count of icons: raised when a step's widening ends, but lowered as soon as a removal
    /// starts.
    /// </summary>
    public int lanternCount;
    public int litLanterns;
    public int cleanLanterns;
    public TweenSequence? seq;

    private static readonly Color Green = new(0f, 1f, 0f, 1f);

    private Action? increaseClean;
    private Action? decreaseClean;
    private Action? increaseLit;
    private Action? decreaseLit;
    private Action? playDecrease;

    private static ILevelState? Level => LevelManager.state;

    /// <summary>
    /// Three icons give 56 × 3 + 192 = 360.
    /// </summary>
    public static float DayWidth(int icons) => 56f * icons + 192f;

    /// <summary>
    /// A goal of five gives 48 × 5 + 240 = 480; the width follows the goal, not the lit count, so
    /// it stays put as flames change.
    /// </summary>
    public static float NightWidth(int goal) => 48f * goal + 240f;

    protected override void Awake()
    {
        rect ??= GetComponent<UIRect>();
        image ??= GetComponent<UIImage>();
        increaseClean = IncreaseCleanLantern;
        decreaseClean = DecreaseCleanLantern;
        increaseLit = IncreaseLitLanterns;
        decreaseLit = DecreaseLitLanterns;
        playDecrease = PlayDecreaseLanternSound;
    }

    /// <summary>
    /// A missing level is laid out like a day with a goal of 0. Day begins with empty slots
    /// whatever the level's count, and UpdateLanterns brings the icons in; night makes its icons
    /// here and lights those already counted, with no tween.
    /// </summary>
    protected override void Start()
    {
        var level = Level;
        var goal = level?.LanternGoal ?? 0;
        lanterns = new UIRect?[goal];
        litLanterns = 0;
        if (level is null || level.TimeOfDay == TimeOfDay.Day)
        {
            SetWidth(EmptyWidth);
            if (rect != null)
            {
                rect.anchoredPosition = new Vector2(ParkedX, rect.anchoredPosition.Y);
            }
            if (image != null)
            {
                image.Enabled = false;
            }
            lanternCount = 0;
            return;
        }
        for (var i = 0; i < lanterns.Length; i++)
        {
            lanterns[i] = NewIcon(1f);
        }
        SetWidth(NightWidth(lanterns.Length));
        for (var i = 0; i < level.LanternsLit && i < lanterns.Length; i++)
        {
            ShowLit(lanterns[i], true);
        }
        litLanterns = Math.Min(level.LanternsLit, lanterns.Length);
    }

    /// <summary>Brings the icons one step towards the level's counts.</summary>
    public void UpdateLanterns()
    {
        // An inactive panel takes no step, so a chain ends when its callback gets here; the counts
        // stay, and the next call while it is active carries on from them.
        if (!Object.ActiveInHierarchy || Level is not { } level)
        {
            return;
        }
        if (level.TimeOfDay == TimeOfDay.Day)
        {
            UpdateDay(level);
        }
        else
        {
            UpdateNight(level);
        }
    }

    private void UpdateDay(ILevelState level)
    {
        cleanLanterns = level.IsFinalDay ? 0 : level.LanternGoal - level.DirtyLanterns;
        Log.Debug("Clean lanterns: " + cleanLanterns);
        if (lanternCount < cleanLanterns)
        {
            if (cleanLanterns > lanterns.Length)
            {
                // More lanterns were cleaned than the goal counts: the tally grows with them.
                Array.Resize(ref lanterns, cleanLanterns);
            }
            if (lanternCount == 0 && rect != null)
            {
                if (image != null)
                {
                    image.Enabled = true;
                }
                rect.anchoredPosition = new Vector2(ParkedX, rect.anchoredPosition.Y);
                Tween.MoveAnchored(rect, new Vector2(0f, rect.anchoredPosition.Y), 0.3f);
            }
            // The new icon goes in the target's last slot, not at lanternCount. Going from 0 to 2,
            // the first step fills slot 1; the second finds it taken, moves that icon to slot 0
            // and puts a new one in slot 1.
            var slot = cleanLanterns - 1;
            if (lanterns[slot] != null && slot >= 1)
            {
                lanterns[slot - 1] = lanterns[slot];
            }
            var icon = NewIcon(0f);
            lanterns[slot] = icon;
            seq = Tween.Sequence();
            if (rect != null)
            {
                // The width is already the target's, so going from 0 to 2 widens to DayWidth(2) =
                // 304 in the first step. The count rises when the widening ends, before this
                // icon's pop.
                seq.Append(Tween.Size(rect, new Vector2(DayWidth(cleanLanterns), rect.sizeDelta.Y), 0.3f).SetOnComplete(increaseClean));
            }
            else
            {
                seq.Append(increaseClean!);
            }
            if (icon != null)
            {
                seq.Append(Tween.Scale(icon.Transform, 2f, 0.2f));
                seq.Append(Tween.Scale(icon.Transform, 1f, 0.1f));
            }
        }
        else if (cleanLanterns < lanternCount)
        {
            // Lowered first so that it is the index of the icon going away: from 3 to 2 it becomes
            // 2, slot 2 shrinks, and DecreaseCleanLantern later destroys the icon in that same
            // slot.
            lanternCount -= 1;
            seq = Tween.Sequence();
            var icon = lanternCount < lanterns.Length ? lanterns[lanternCount] : null;
            if (icon != null)
            {
                seq.Append(Tween.Scale(icon.Transform, 2f, 0.1f).SetOnComplete(playDecrease));
                seq.Append(Tween.Scale(icon.Transform, 0f, 0.2f));
            }
            if (rect != null)
            {
                seq.Append(Tween.Size(rect, new Vector2(DayWidth(lanternCount), rect.sizeDelta.Y), 0.3f).SetOnComplete(decreaseClean));
            }
            else
            {
                seq.Append(decreaseClean!);
            }
        }
    }

    private void UpdateNight(ILevelState level)
    {
        if (litLanterns < level.LanternsLit && litLanterns < lanterns.Length)
        {
            var icon = lanterns[litLanterns];
            var flame = Part(icon, 1);
            var unlit = Part(icon, 0);
            seq = Tween.Sequence();
            if (flame is null)
            {
                // An icon without a flame is still counted, so the icons after it get their turn.
                seq.Append(increaseLit!);
                return;
            }
            // Scaled to nothing before it is activated, or the flame would appear at its old size
            // before growing.
            flame.Transform.LocalScale = new Vector3(0f, 0f, 1f);
            flame.SetActive(true);
            seq.Append(Tween.Scale(flame.Transform, 2f, 0.2f));
            seq.Append(() => unlit?.SetActive(false));
            seq.Append(Tween.Scale(flame.Transform, 1f, 0.2f).SetOnComplete(increaseLit));
        }
        else if (level.LanternsLit < litLanterns && litLanterns - 1 < lanterns.Length)
        {
            var icon = lanterns[litLanterns - 1];
            var flame = Part(icon, 1);
            var unlit = Part(icon, 0);
            seq = Tween.Sequence();
            if (flame is null)
            {
                seq.Append(decreaseLit!);
                return;
            }
            seq.Append(Tween.Scale(flame.Transform, 2f, 0.2f).SetOnComplete(playDecrease));
            // The unlit picture is back before the flame shrinks, so the icon is not left blank.
            seq.Append(() => unlit?.SetActive(true));
            seq.Append(Tween.Scale(flame.Transform, 0f, 0.2f).SetOnComplete(decreaseLit));
            seq.Append(() => flame.SetActive(false));
        }
    }

    /// <summary>Shows the lit state at once (after a restart or a script).</summary>
    public void UpdateLanternsQuick()
    {
        if (Level is not { } level)
        {
            return;
        }
        // This only turns icons on: those past the level's count keep their picture, and
        // ShowNoneLit is the way to put them out.
        for (var i = 0; i < level.LanternsLit && i < lanterns.Length; i++)
        {
            ShowLit(lanterns[i], true);
        }
        litLanterns = level.LanternsLit;
    }

    public void ResetUI() => litLanterns = 0;

    /// <summary>
    /// Back to a night with nothing lit, at once: a change still under way is dropped (its end would
    /// count a lantern the restart put out) and every icon shows its lantern unlit.
    /// </summary>
    public void ShowNoneLit()
    {
        seq?.Cancel();
        seq = null;
        foreach (var icon in lanterns)
        {
            ShowLit(icon, false);
        }
        litLanterns = 0;
    }

    public void IncreaseCleanLantern()
    {
        lanternCount += 1;
        UpdateLanterns();
    }

    public void DecreaseCleanLantern()
    {
        // UpdateDay lowered the count when the shrink began, so this slot holds the icon that has
        // just shrunk to nothing.
        if (lanternCount < lanterns.Length && lanterns[lanternCount] is { } icon)
        {
            Runtime.Destroy(icon.Object);
            lanterns[lanternCount] = null;
        }
        if (lanternCount == 0)
        {
            // The tally is empty, so slots added beyond the goal are dropped too; on the final day
            // the array is kept.
            if (Level is { IsFinalDay: false } level)
            {
                lanterns = new UIRect?[level.LanternGoal];
            }
            if (image != null)
            {
                image.Enabled = false;
            }
            if (rect != null)
            {
                Tween.MoveAnchored(rect, new Vector2(ParkedX, rect.anchoredPosition.Y), 0.3f);
            }
        }
        UpdateLanterns();
    }

    public void IncreaseLitLanterns()
    {
        litLanterns += 1;
        UpdateLanterns();
        if (Level is { } level && level.LanternsLit == level.LanternGoal)
        {
            AllLanternsLit();
        }
    }

    public void DecreaseLitLanterns()
    {
        litLanterns -= 1;
        UpdateLanterns();
    }

    /// <summary>Flashes the lit icons green, the rightmost first.</summary>
    public void AllLanternsLit()
    {
        var flash = Tween.Sequence();
        // UpdateLanternsQuick stores the level's count uncapped, so it is limited to the slots
        // here; with three lit the loop visits 2, 1, 0.
        for (var i = Math.Min(litLanterns, lanterns.Length) - 1; i >= 0; i--)
        {
            if (lanterns[i] is not { } icon)
            {
                continue;
            }
            flash.Append(Tween.Scale(icon.Transform, 2f, 0.05f));
            flash.Append(Tween.Color(icon.Object, Green, 0.01f, includeChildren: true));
            flash.Insert(Tween.Scale(icon.Transform, 1f, 0.3f));
        }
        seq = flash;
    }

    /// <summary>A step of the HUD's chain that has nothing to do: the clean count already shows it.</summary>
    public void AllLanternsClean()
    {
    }

    public void PlayDecreaseLanternSound()
    {
        if (Level is { } level && level.CutsceneIsPlaying)
        {
            return;
        }
        var index = Level?.TimeOfDay == TimeOfDay.Night ? lanternCount - 1 : lanternCount;
        PlayOn(index, removeLanternSound);
    }

    public void PlayIncreaseLanternSound()
    {
        // At night the count rises only after the flame has settled, so during a step it is the
        // index of the icon being lit.
        var index = Level?.TimeOfDay == TimeOfDay.Night ? litLanterns : cleanLanterns - 1;
        PlayOn(index, addLanternSound);
    }

    private void PlayOn(int index, AudioClip? clip)
    {
        if ((uint)index < (uint)lanterns.Length && lanterns[index]?.GetComponent<AudioSource>() is { } source)
        {
            source.PlayOneShot(clip);
        }
    }

    /// <summary>
    /// Null without a prefab or a UIRect on it; callers store the null and their steps still count.
    /// Day passes 0 so the icon can grow in, night passes 1.
    /// </summary>
    private UIRect? NewIcon(float scale)
    {
        if (lanternPrefab is null)
        {
            return null;
        }
        var icon = Runtime.Instantiate(lanternPrefab, Transform);
        icon.SetActive(true);
        icon.Transform.LocalScale = new Vector3(scale, scale, 1f);
        return icon.GetComponent<UIRect>();
    }

    /// <summary>
    /// Child 0 of an icon is its unlit picture and child 1 its flame, so the prefab's child order
    /// matters; a missing icon or child gives null.
    /// </summary>
    private static SceneObject? Part(UIRect? icon, int child) =>
        icon != null && icon.Transform.ChildCount > child ? icon.Transform.GetChild(child).Object : null;

    private static void ShowLit(UIRect? icon, bool lit)
    {
        if (Part(icon, 1) is { } flame)
        {
            flame.SetActive(lit);
            // Restored because a flame that went out was left at scale 0, and a cancelled tween
            // can leave it anywhere between.
            flame.Transform.LocalScale = Vector3.One;
        }
        Part(icon, 0)?.SetActive(!lit);
    }

    private void SetWidth(float width)
    {
        if (rect != null)
        {
            rect.sizeDelta = new Vector2(width, rect.sizeDelta.Y);
        }
    }
}
