using System.Numerics;
using Saltlight.Engine.Audio;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.Timing;
using Saltlight.Engine.Tweening;
using Saltlight.Engine.UI;
using Saltlight.Game.Core;

namespace Saltlight.Game.UI;

/// <summary>
/// The chapter panel: slides in with the chosen chapter's number, title and place, offers its days
/// (every day of a chapter already passed, or of any chapter once the game is completed; in the
/// furthest chapter only the days reached), and starts the chapter at the chosen day.
/// </summary>
public sealed class LevelPanel : Component
{
    public const int MaxDays = 3;
    public const float SlideTime = 0.15f;

    public Vector2 origPos;
    public UIRect? rect;
    public UIText? chapterNum;
    public UIText? chapterTitle;
    public UIText? chapterLocation;
    public UIButton? startButton;
    public AudioSource? source;
    public AudioClip? inClip;
    public AudioClip? outClip;
    public UIImage? fadePlane;
    public SceneObject? dayButtonsHolder;
    public SceneObject[] dayButtons = [];
    public UIToggle[] dayToggles = [];
    /// <summary>Days of each chapter, index chapter − 1.</summary>
    public int[] dayNums = new int[GameManager.LevelCount];
    public LevelSelectButton? levelSelectButton;
    /// <summary>The chapter's best time (made under the place's line when the scene has none).</summary>
    public UIText? bestTime;

    private bool loading;

    /// <summary>How the panel shows a best time: minutes and seconds, or that there is none yet.</summary>
    public static string BestTimeText(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds <= 0f)
        {
            return "No best time yet";
        }
        var whole = (int)MathF.Round(seconds);
        return $"Best time {whole / 60}:{whole % 60:00}";
    }

    protected override void Awake()
    {
        if (bestTime is null && dayButtonsHolder?.GetComponent<UIRect>() is { } days)
        {
            // Under the day buttons, clear of them and of the Start button.
            var o = UIBuild.Rect(Transform, "BestTime", days.anchorMin, Vector2.Zero, new Vector2(440f, 40f));
            var r = o.GetComponent<UIRect>()!;
            r.Set(days.anchorMin, days.anchorMax, new Vector2(0.5f, 1f), days.anchoredPosition + new Vector2(0f, -(days.sizeDelta.Y * (1f - days.pivot.Y)) - 12f), new Vector2(440f, 40f));
            bestTime = UIBuild.Label(o, "", 24f, UIBuild.Heading, UIHorizontalAlignment.Center);
        }
        rect ??= GetComponent<UIRect>();
        if (rect != null)
        {
            origPos = rect.anchoredPosition;
        }
        if (dayButtonsHolder != null)
        {
            var holder = dayButtonsHolder.Transform;
            var group = dayButtonsHolder.GetComponent<UIToggleGroup>();
            var n = Math.Min(MaxDays, holder.ChildCount);
            dayButtons = new SceneObject[n];
            dayToggles = new UIToggle[n];
            for (var i = 0; i < n; i++)
            {
                dayButtons[i] = holder.GetChild(i).Object;
                dayToggles[i] = dayButtons[i].GetComponent<UIToggle>() ?? dayButtons[i].GetComponentInChildren<UIToggle>(true)!;
                if (group != null && dayToggles[i] is { group: null } toggle)
                {
                    toggle.group = group;
                }
            }
        }
    }

    public void SlideIn(LevelSelectButton levelSelect)
    {
        var manager = GameManager.manager;
        if (manager is null || rect is null)
        {
            return;
        }
        levelSelectButton = levelSelect;
        Tween.Cancel(Object);
        rect.anchoredPosition = origPos;
        SetText(chapterNum, "Chapter " + levelSelect.levelNum);
        SetText(chapterTitle, levelSelect.levelTitle);
        SetText(chapterLocation, levelSelect.levelLocation);
        var level = levelSelect.levelIndex;
        SetText(bestTime, BestTimeText(level >= 1 && level <= manager.levelTimes.Length ? manager.levelTimes[level - 1] : float.PositiveInfinity));
        Log.Debug("Level Button Index: " + level + " Max Level Index: " + manager.maxLevelIndex);
        var days = level >= 1 && level <= dayNums.Length ? dayNums[level - 1] : 1;
        for (var i = 0; i < dayButtons.Length; i++)
        {
            dayButtons[i].SetActive(i < days);
        }
        int stage;
        if (level < manager.maxLevelIndex || manager.gameCompleted)
        {
            stage = 0;
            for (var i = 0; i < dayToggles.Length; i++)
            {
                SetToggle(i, i == 0, true);
            }
        }
        else
        {
            // A finished last day can put the counter one past the chapter's days: offer its last day.
            stage = Math.Clamp(manager.LatestLevelStage, 0, Math.Max(0, Math.Min(days, dayToggles.Length) - 1));
            for (var i = 0; i < dayToggles.Length; i++)
            {
                SetToggle(i, i == stage, i <= stage);
            }
        }
        ChangeCurrentLevelStage(stage);
        if (source != null && inClip != null)
        {
            source.PlayOneShot(inClip);
        }
        Tween.MoveAnchored(rect, Vector2.Zero, SlideTime);
        startButton?.Select();
    }

    private void SetToggle(int i, bool on, bool interactable)
    {
        var t = dayToggles[i];
        if (t is null)
        {
            return;
        }
        t.interactable = interactable;
        t.SetIsOnWithoutNotify(on);
    }

    private static void SetText(UIText? text, string value)
    {
        if (text != null)
        {
            text.text = value;
        }
    }

    public void ChangeCurrentLevelStage(int stage)
    {
        if (GameManager.manager is { } manager)
        {
            manager.CurrentLevelStage = stage;
        }
        Log.Debug("Current Level Stage changed to " + stage);
    }

    /// <summary>Slid in or on its way (not at its resting place off to the side).</summary>
    public bool IsIn => rect != null && rect.anchoredPosition != origPos;

    public void SlideOut()
    {
        if (rect is null)
        {
            return;
        }
        Tween.Cancel(Object);
        if (rect.anchoredPosition.X == 0f && source != null && outClip != null)
        {
            source.PlayOneShot(outClip);
        }
        Tween.MoveAnchored(rect, origPos, SlideTime);
    }

    public void LoadLevel()
    {
        if (loading || levelSelectButton is null)
        {
            return;
        }
        loading = true;
        StartRoutine(FadeAndLoad(levelSelectButton));
    }

    private IEnumerator<Wait> FadeAndLoad(LevelSelectButton button)
    {
        if (fadePlane != null)
        {
            Tween.Cancel(fadePlane.Object);
            fadePlane.Object.SetActive(true);
            var c = fadePlane.color;
            c.a = 0f;
            fadePlane.color = c;
            Tween.Alpha(fadePlane, 1f, 1f);
        }
        yield return Wait.Seconds(1f);
        button.LoadLevel();
    }
}
