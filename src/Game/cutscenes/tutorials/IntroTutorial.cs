using Saltlight.Engine.Input;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.Tweening;
using Saltlight.Engine.UI;
using Saltlight.Game.Player;

namespace Saltlight.Game.Cutscenes.Tutorials;

/// <summary>
/// The first chapter's hints, on the player character: "how to walk" when the player has not moved
/// for 7 s, and "how to run" when the player keeps tapping instead of holding. Each is shown at most
/// once per level load and names the controls the player is using (mouse or finger, keys, pad).
/// </summary>
/// <remarks>
/// With keys or a pad, a press of a direction counts as a tap and time spent running (Shift held,
/// or the stick pushed all the way) counts as holding, so the run hint answers the same habit.
/// </remarks>
public sealed class IntroTutorial : Component
{
    public const float MoveHintAfter = 7f;
    public const float ShownAtLeast = 4f;
    public const float HoldEnough = 4f;
    public const int TapsBeforeRunHint = 6;
    public const float FadeTime = 2f;

    public CanvasGroup? moveMessage;
    public CanvasGroup? runMessage;
    public PlayerMove? player;
    public float moveTimer;
    public float moveActiveTimer;
    public float runActiveTimer;
    public float dragTime;
    public int tapCount;
    public bool moveMessageShown;
    public bool moveMessageActive;
    public bool playerMoved;
    public bool runMessegeShown;
    public bool runMessageActive;

    /// <summary>The input the player used last; the hints word themselves for it.</summary>
    public InputKind inputKind = InputKind.Pointer;

    private bool directionHeld;
    private bool done;
    private bool hintsHeld;
    // The level's talk boxes: a hint sits where a box slides up and would show through its glass.
    private readonly List<Dialogue.Dialogue> talkBoxes = new();

    public static string MoveText(InputKind kind) => kind switch
    {
        InputKind.Keys => "Walk with W A S D or the arrow keys",
        InputKind.Pad => "Walk with the left stick",
        _ => "Hold the mouse or your finger where you want to walk",
    };

    public static string RunText(InputKind kind) => kind switch
    {
        InputKind.Keys => "Hold Shift while you walk to run",
        InputKind.Pad => "Push the stick all the way to run",
        _ => "Keep holding far ahead of you to run",
    };

    protected override void Awake() => player ??= GetComponent<PlayerMove>();

    protected override void Start()
    {
        moveMessage ??= Hint.Make(Runtime, Object.Scene, "MoveHint");
        runMessage ??= Hint.Make(Runtime, Object.Scene, "RunHint");
        Runtime.Scenes.FindComponents(talkBoxes, includeInactive: true);
    }

    private bool TalkIsOpen()
    {
        foreach (var box in talkBoxes)
        {
            if (!box.Object.IsDestroyed && box.IsTalking)
            {
                return true;
            }
        }
        return false;
    }

    protected override void Update()
    {
        if (done || player is null)
        {
            return;
        }
        var input = Runtime.GetService<InputState>();
        if (input != null && Hint.UsedNow(input) is { } used)
        {
            inputKind = used;
            // A hint already up changes its words when the player changes hands.
            Hint.SetText(moveMessage, MoveText(inputKind));
            Hint.SetText(runMessage, RunText(inputKind));
        }
        var dt = Time.deltaTime;
        // A cutscene walks the character itself: that is not the player finding the controls. A
        // hint that is up is about play, so it steps out of the way of a cutscene or a talk and
        // comes back after.
        if (Level.LevelManager.manager is { CutsceneIsPlaying: true } || TalkIsOpen())
        {
            if (!hintsHeld)
            {
                hintsHeld = true;
                HoldBack(moveMessage, moveMessageActive);
                HoldBack(runMessage, runMessageActive);
            }
            return;
        }
        if (hintsHeld)
        {
            hintsHeld = false;
            if (moveMessageActive)
            {
                Hint.FadeIn(moveMessage, FadeTime);
            }
            if (runMessageActive)
            {
                Hint.FadeIn(runMessage, FadeTime);
            }
        }
        if (!moveMessageShown && player.canMove)
        {
            moveTimer += dt;
            if (!player.IsIdle)
            {
                moveMessageShown = true;
            }
            else if (moveTimer >= MoveHintAfter)
            {
                Hint.SetText(moveMessage, MoveText(inputKind));
                Hint.FadeIn(moveMessage, FadeTime);
                moveMessageShown = moveMessageActive = true;
            }
        }
        if (moveMessageActive)
        {
            playerMoved |= !player.IsIdle;
            moveActiveTimer += dt;
            if (moveActiveTimer >= ShownAtLeast && playerMoved)
            {
                StartRoutine(Hint.FadeOutMessage(moveMessage, FadeTime));
                moveMessageActive = false;
            }
        }
        if (runMessegeShown && !runMessageActive)
        {
            done = true;
            return;
        }
        if (input != null)
        {
            CountInput(input, dt);
        }
        if (moveMessageShown && !moveMessageActive && !runMessegeShown && tapCount > TapsBeforeRunHint && dragTime < HoldEnough)
        {
            Hint.SetText(runMessage, RunText(inputKind));
            Hint.FadeIn(runMessage, FadeTime);
            runMessegeShown = runMessageActive = true;
        }
        if (runMessageActive)
        {
            runActiveTimer += dt;
            if (runActiveTimer >= ShownAtLeast && dragTime >= HoldEnough)
            {
                StartRoutine(Hint.FadeOutMessage(runMessage, FadeTime));
                runMessageActive = false;
            }
        }
    }

    private static void HoldBack(CanvasGroup? message, bool active)
    {
        if (active && message != null)
        {
            Tween.Cancel(message.Object);
            message.alpha = 0f;
        }
    }

    private void CountInput(InputState input, float dt)
    {
        if (input.GetMouseButtonDown(0))
        {
            tapCount++;
        }
        else if (input.touchCount > 0 && dragTime <= HoldEnough && input.GetTouch(0).phase == TouchPhase.Began)
        {
            tapCount++;
        }
        if (input.GetMouseButton(0))
        {
            dragTime += dt;
        }
        else if (input.touchCount > 0 && dragTime <= HoldEnough && input.GetTouch(0).phase is TouchPhase.Stationary or TouchPhase.Moved)
        {
            dragTime += dt;
        }
        var dir = input.GetAxis("Horizontal") != 0f || input.GetAxis("Vertical") != 0f;
        if (dir && !directionHeld && !input.GetMouseButton(0))
        {
            tapCount++;
        }
        directionHeld = dir;
        var stick = MathF.Max(MathF.Abs(input.GetPadAxis(PadAxis.LeftX)), MathF.Abs(input.GetPadAxis(PadAxis.LeftY)));
        if (dir && (input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift) || stick > 0.9f))
        {
            dragTime += dt;
        }
    }
}
