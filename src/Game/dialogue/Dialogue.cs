using System.Numerics;
using Saltlight.Engine.Animation;
using Saltlight.Engine.Audio;
using Saltlight.Engine.Input;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.Timing;
using Saltlight.Engine.Tweening;
using Saltlight.Engine.UI;
using Saltlight.Game.Dialogue.Npcs;
using Saltlight.Game.Level;
using Saltlight.Game.Player;
using Saltlight.Game.UI;

namespace Saltlight.Game.Dialogue;

/// <summary>
/// A dialogue box: types a talk's lines out one by one at the bottom of the screen, with a sound per
/// character, pausing and changing speed where the line's marks say, and waits for a tap before the
/// next line. The level's main box (<see cref="partOfSequence"/> false) freezes the character, the
/// touch input and the ghosts while it talks and hides the HUD; a cutscene's box holds the cutscene
/// ("SequenceSpeed" 0) while it talks and animates the speaking actor.
/// </summary>
/// <remarks>
/// A talk is one run of <see cref="DisplayText"/>. The caller activates the box first. Whatever ends
/// a talk early — a catch or a day set-up (the box is reset with the level), the box switched off,
/// the scene unloaded — gives the touch input and the ghosts back (see <see cref="EndTalkNow"/>), so
/// no path leaves the level frozen. A talk whose lines are missing from the file logs once and
/// closes at once.
/// </remarks>
public sealed partial class Dialogue : Component, IResettable
{
    public const float DefaultTextSpeed = 0.03f;
    public const float SlideTime = 0.1f;
    public const float LineEndWait = 0.25f;
    /// <summary>The actor index the level passes for its own talks; it never animates a cutscene actor.</summary>
    public const int LevelActorIndex = 100;

    public string[] dialogue = [];
    public bool partOfSequence;
    public float initTextSpeed = DefaultTextSpeed;
    public AudioSource? source;
    public AudioClip? textAppear;
    public AudioClip? dialogNext;
    public AudioClip? dialogEnd;
    public float textSpeed;
    public NPCContainer? nc;
    public PlayerMove? player;
    public Animator? anim;
    public Component? commands;
    public NPCAnimation? npcAnim;
    public string? characterName;
    public UIText? dialogueText;
    public UIRect? rect;
    public bool printingText;
    public bool exitTransition = true;
    /// <summary>
    /// The <c>Level</c> entry of the dialogue file this box reads; 0 reads the chapter being played.
    /// A scene outside the chapters (a sandbox) sets it, since no chapter is being played there.
    /// </summary>
    public int linesOfLevel;
    public List<Pause> pauses = new();
    public List<Pause> speeds = new();

    // The display routine's state (one talk at a time uses it; see the class remarks).
    public int dialogueIndex;
    public string pauseText = "";
    public readonly char[] trimChars = ['[', ']', '$'];
    public int maxChars;
    public float letterTimer;
    public int letterIndex;
    public int actorIndex;
    public Action<object?>? endFunction;
    public object? argObject;

    /// <summary>Each of the box's sounds as it is played (captions and tests listen).</summary>
    public event Action<AudioClip>? SoundPlayed;

    /// <summary>Talks begun and not yet closed; above 0 the level is held for a talk.</summary>
    private int openTalks;
    private readonly HashSet<string> reportedMissing = new(StringComparer.Ordinal);

    public NPCAnimation? NPCAnim
    {
        get => npcAnim;
        set => npcAnim = value;
    }

    /// <summary>A talk is on screen (from its opening slide until the box has closed).</summary>
    public bool IsTalking => openTalks > 0;

    /// <summary>The text the box shows now, as laid out and limited to the characters revealed so far.</summary>
    public string VisibleText
    {
        get
        {
            if (dialogueText is null)
            {
                return "";
            }
            var plain = RichText.Plain(dialogueText.text);
            var shown = 0;
            var end = 0;
            while (end < plain.Length && shown < dialogueText.maxVisibleCharacters)
            {
                if (plain[end] != '\n')
                {
                    shown++;
                }
                end++;
            }
            return plain[..end];
        }
    }

    protected override void Awake()
    {
        textSpeed = initTextSpeed;
        rect = GetComponent<UIRect>();
        if (rect != null)
        {
            rect.anchoredPosition = new Vector2(rect.anchoredPosition.X, BelowScreen(rect));
        }
        if (partOfSequence)
        {
            var root = Transform.Root.Object;
            anim = root.GetComponent<Animator>();
            commands = TalkAnimationCommands(root);
        }
        else
        {
            player = Runtime.Scenes.FindWithTag(PlayerMove.PlayerTag)?.GetComponent<PlayerMove>();
        }
        nc ??= NPCContainer.LoadOrEmpty(Runtime.Folders.AssetPath(NPCContainer.FileName), Log);
        if (Transform.ChildCount > 0 && Transform.GetChild(0).ChildCount > 0)
        {
            dialogueText = Transform.GetChild(0).GetChild(0).Object.GetComponent<UIText>();
        }
        if (dialogueText is null)
        {
            Log.Error($"{Object.Path}: the dialogue box has no text display at child 0 of child 0; its lines will not show");
        }
    }

    protected override void Start() => LevelManager.manager?.resettableObjects.Add(this);

    protected override void OnDisable()
    {
        // Switched off (or unloaded) mid-talk: its routines stop with it, so give back what they held.
        if (openTalks > 0)
        {
            EndTalkNow(freePlayer: true);
        }
    }

    protected override void OnDestroy() => LevelManager.manager?.resettableObjects.Remove(this);

    /// <summary>
    /// A catch or a new time of day ends an open talk without its end function. The character stays
    /// as the level left it: a restart holds it behind the black screen and frees it itself.
    /// </summary>
    public void Reset()
    {
        if (openTalks > 0)
        {
            EndTalkNow(freePlayer: false);
        }
    }

    /// <summary>A villager's lines for the current level and stage.</summary>
    public void Talk(int npcID, string? charName, Action<object?>? endFunction, object? argObject, bool exitTrans)
    {
        exitTransition = exitTrans;
        var level = GameLevelIndex();
        var stage = LevelManager.manager?.levelStageIndex ?? 0;
        var found = nc?.NpcLines(level, npcID, stage);
        if (found is null)
        {
            ReportMissing($"level {level} has no villager {npcID} with lines for stage {stage}");
        }
        dialogue = found is { } f ? [.. f.lines] : [];
        characterName = found?.name ?? charName;
        StartRoutine(DisplayText(endFunction, argObject, LevelActorIndex));
    }

    /// <summary>A cutscene talk's lines of the current level.</summary>
    public void SequenceTalk(int sequenceID, string? charName, int actorIndex)
    {
        var level = GameLevelIndex();
        var found = nc?.SequenceLines(level, sequenceID);
        if (found is null)
        {
            ReportMissing($"level {level} has no sequence {sequenceID}");
        }
        dialogue = found is { } f ? [.. f.lines] : [];
        characterName = found?.name ?? charName;
        StartRoutine(DisplayText(null, null, actorIndex));
    }

    private int GameLevelIndex() => linesOfLevel > 0 ? linesOfLevel : Core.GameManager.manager?.currentLevelIndex ?? 1;

    private void ReportMissing(string what)
    {
        if (reportedMissing.Add(what))
        {
            Log.Error($"{NPCContainer.FileName}: {what}; the talk ends at once");
        }
    }

    /// <summary>One talk, from the box sliding in to the box closing and the end function.</summary>
    public IEnumerator<Wait> DisplayText(Action<object?>? endFunction, object? argObject, int actorIndex)
    {
        this.endFunction = endFunction;
        this.argObject = argObject;
        this.actorIndex = actorIndex;
        openTalks++;
        var lines = dialogue;

        // Opening.
        var hud = UITransitionManager.manager;
        if (lines.Length > 0)
        {
            SlideIn(hud);
            if (!partOfSequence)
            {
                SetTouch(false);
                ExitHud(hud);
            }
            yield return Wait.Seconds(SlideTime);
        }

        // Preparation.
        printingText = lines.Length > 0;
        dialogueIndex = 0;
        pauses = new List<Pause>();
        speeds = new List<Pause>();
        pauseText = "";
        var problems = new List<string>();
        for (var i = 0; i < lines.Length; i++)
        {
            lines[i] = DialogueMarkup.Clean(lines[i], i, pauses, speeds, problems);
        }
        foreach (var problem in problems)
        {
            Log.Error($"{NPCContainer.FileName}: {characterName ?? "a talk"}, {problem}");
        }

        while (dialogueIndex < lines.Length)
        {
            foreach (var step in TypeLine(lines))
            {
                yield return step;
            }
            dialogueIndex += 1;
            if (source != null)
            {
                if (dialogueIndex < lines.Length && dialogNext != null)
                {
                    Play(dialogNext);
                }
                else if (dialogEnd != null)
                {
                    Play(dialogEnd);
                }
            }
        }

        // Closing.
        var level = LevelManager.manager;
        if (!partOfSequence && exitTransition)
        {
            if (player is { IsDestroyed: false })
            {
                player.CanMove = true;
                player.FadeTarget();
            }
            level?.SetGhostsCanMove(true);
        }
        if (partOfSequence)
        {
            anim?.SetFloat("SequenceSpeed", 1f);
        }
        ClearText();
        if (printingText)
        {
            // Another talk began on this box meanwhile and is typing: the box is its now.
            openTalks--;
            yield break;
        }
        if (lines.Length > 0)
        {
            SlideOut(hud);
        }
        var gaveBack = !partOfSequence && exitTransition;
        if (gaveBack)
        {
            SetTouch(true);
            TouchManager.touchManager?.ClearSelection(true);
            if (lines.Length > 0)
            {
                EnterHud(hud);
            }
        }
        exitTransition = true;
        if (lines.Length > 0)
        {
            yield return Wait.Seconds(SlideTime);
        }
        openTalks--;
        Object.SetActive(false);
        if (endFunction != null)
        {
            Log.Info("endfunction");
            endFunction(argObject);
        }
    }

    /// <summary>
    /// Ends every open talk of this box at once, without the end function: the text goes, the
    /// villager turns back, the box drops out of sight and switches off, and the touch input and the
    /// ghosts come back; a talk that was to give control back also brings the HUD back and, with
    /// <paramref name="freePlayer"/>, lets the character move.
    /// </summary>
    public void EndTalkNow(bool freePlayer = true)
    {
        var wasOpen = openTalks > 0;
        var gaveBack = !partOfSequence && exitTransition;
        openTalks = 0;
        printingText = false;
        StopAllRoutines();
        if (wasOpen)
        {
            StopTalkAnim();
        }
        ClearText();
        exitTransition = true;
        if (!wasOpen)
        {
            return;
        }
        if (partOfSequence)
        {
            anim?.SetFloat("SequenceSpeed", 1f);
        }
        else
        {
            SetTouch(true);
            LevelManager.manager?.SetGhostsCanMove(true);
            if (gaveBack)
            {
                EnterHud(UITransitionManager.manager);
                if (freePlayer && player is { IsDestroyed: false })
                {
                    player.CanMove = true;
                }
            }
        }
        if (rect != null)
        {
            rect.anchoredPosition = new Vector2(rect.anchoredPosition.X, BelowScreen(rect));
        }
        if (Object.ActiveSelf)
        {
            Object.SetActive(false);
        }
    }

    private void Play(AudioClip clip)
    {
        source?.PlayOneShot(clip);
        SoundPlayed?.Invoke(clip);
    }

    private void ClearText()
    {
        if (dialogueText != null)
        {
            dialogueText.text = "";
        }
        characterName = null;
        if (npcAnim is { IsDestroyed: false })
        {
            npcAnim.OrigPos();
        }
        npcAnim = null;
    }

    private float BelowScreen(UIRect r) => -32f - r.anchorMax.Y * Runtime.Screen.height;

    // The HUD slides the box when it has one; a box kept outside a HUD slides itself the same way.
    private void SlideIn(UITransitionManager? hud)
    {
        if (hud != null)
        {
            hud.DialogueEnter(rect);
        }
        else if (rect != null)
        {
            Tween.MoveAnchored(rect, new Vector2(rect.anchoredPosition.X, 0f), SlideTime);
        }
    }

    private void SlideOut(UITransitionManager? hud)
    {
        if (hud != null)
        {
            hud.DialogueExit(rect);
        }
        else if (rect != null)
        {
            Tween.MoveAnchored(rect, new Vector2(rect.anchoredPosition.X, BelowScreen(rect)), SlideTime);
        }
    }

    private static void SetTouch(bool on)
    {
        if (TouchManager.touchManager is { } touch)
        {
            touch.canTouch = on;
        }
    }

    private static void ExitHud(UITransitionManager? hud)
    {
        if (hud is null)
        {
            return;
        }
        if (LevelManager.manager?.timeOfDay == TimeOfDay.Night)
        {
            hud.HUDExitNight();
        }
        else
        {
            hud.HUDExitDay();
        }
    }

    private static void EnterHud(UITransitionManager? hud)
    {
        if (hud is null)
        {
            return;
        }
        if (LevelManager.manager?.timeOfDay == TimeOfDay.Night)
        {
            hud.HUDEnterNight();
        }
        else
        {
            hud.HUDEnterDay();
        }
    }

    private InputState? Input => Runtime.GetService<InputState>();
}
