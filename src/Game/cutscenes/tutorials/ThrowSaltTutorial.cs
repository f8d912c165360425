/*
 * Runs a one-time hint from Update with two timers and two flags. Start makes sure a panel with
 * words exists; Update then counts night time, words the hint for the input last noted and leaves
 * the fading to Hint. ringMessageShown stays set so the hint cannot start again, while
 * ringMessageActive holds only until the fade-out begins.
 */
using Saltlight.Engine.Scenes;
using Saltlight.Engine.UI;
using Saltlight.Game.Level;

namespace Saltlight.Game.Cutscenes.Tutorials;

/// <summary>The salt-ring hint: 1.5 s into the first night it fades in, stays 4 s and fades out; once per level load.</summary>
public sealed class ThrowSaltTutorial : Component
{
    public const float ShowAfter = 1.5f;
    public const float FadeTime = 1.5f;
    /// <summary>
    /// Counted from the start of the fade-in, so with a 1.5 s fade the hint is at full strength for
    /// about 2.5 s.
    /// </summary>
    public const float ShowFor = 4f;

    public CanvasGroup? ringMessage;
    public bool ringMessageShown;
    public bool ringMessageActive;
    public float messageTimer;
    public float activeTimer;

    protected override void Start()
    {
        ringMessage ??= Hint.Make(Runtime, Object.Scene, "SaltHint");
        // Only an empty label is filled here; words from the scene stay until Update rewrites them
        // on showing.
        if (ringMessage.Object.GetComponentInChildren<UIText>(includeInactive: true) is { text.Length: 0 } t)
        {
            t.text = SaltText(null);
        }
    }

    /// <summary>The hint's words for the input in use.</summary>
    public static string SaltText(InputKind? kind) => kind switch
    {
        InputKind.Keys => "Hold Space to throw a ring of salt",
        InputKind.Pad => "Hold X to throw a ring of salt",
        _ => "Hold the salt bag to throw a ring of salt",
    };

    protected override void Update()
    {
        var level = LevelManager.manager;
        if (level is null)
        {
            return;
        }
        if (!ringMessageShown && level.timeOfDay == TimeOfDay.Night)
        {
            messageTimer += Time.deltaTime;
            if (messageTimer >= ShowAfter)
            {
                if (Runtime.GetService<Engine.Input.InputState>() is { } input && Hint.UsedNow(input) is { } used)
                {
                    lastInput = used;
                }
                Hint.SetText(ringMessage, SaltText(lastInput));
                Hint.FadeIn(ringMessage, FadeTime);
                ringMessageShown = ringMessageActive = true;
            }
        }
        else if (Runtime.GetService<Engine.Input.InputState>() is { } input && Hint.UsedNow(input) is { } used)
        {
            lastInput = used;
        }
        if (ringMessageActive)
        {
            activeTimer += Time.deltaTime;
            if (activeTimer >= ShowFor)
            {
                // Cleared as the fade-out starts, so later frames do not start a second one.
                ringMessageActive = false;
                StartRoutine(Hint.FadeOutMessage(ringMessage, FadeTime));
            }
        }
    }

    /// <summary>
    /// Null until an input has been noted, which gives the salt bag wording.
    /// </summary>
    private InputKind? lastInput;
}
