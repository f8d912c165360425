using System.Reflection;
using Saltlight.Engine.Input;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.Timing;
using Saltlight.Engine.UI;
using Saltlight.Game.Player;

namespace Saltlight.Game.Dialogue;

// Typing one line out, the taps that hurry and end it, and the speaker's talk animation.
public sealed partial class Dialogue
{
    private const string StartTalkCommand = "StartTalkAnim";
    private const string StopTalkCommand = "StopTalkAnim";

    /// <summary>
    /// Line start, typing and the wait for a tap, for the line at <see cref="dialogueIndex"/>. At most
    /// one character appears per frame, time left over carries to the next character, and a tap (or
    /// the instant text speed) shows the rest of the line at once.
    /// </summary>
    private IEnumerable<Wait> TypeLine(string[] lines)
    {
        var line = lines[dialogueIndex];
        var name = characterName;
        var nameLength = name is null ? 0 : RichText.VisibleLength(name);
        var display = name is null ? line : "<smallcaps>" + name + ": </smallcaps>" + line;
        if (dialogueText != null)
        {
            dialogueText.text = display;
            dialogueText.maxVisibleCharacters = name is null ? 0 : nameLength + 2;
        }
        DialogueHistory.history?.Add(name, RichText.Plain(line));
        yield return Wait.NextFrame;

        // With a name the count holds its colon and space too: the line runs two steps past its end.
        maxChars = RichText.VisibleLength(display) - nameLength;
        letterTimer = 0f;
        letterIndex = 0;
        var speed = TextSpeed.Of(Runtime.Settings);
        var factor = TextSpeed.Factor(speed);
        textSpeed = initTextSpeed * factor;
        StartTalkAnim();
        if (speed == TextSpeed.Instant)
        {
            RevealRest();
        }
        while (letterIndex < maxChars)
        {
            if (Hurried())
            {
                RevealRest();
                break;
            }
            if (letterTimer >= textSpeed)
            {
                while (pauses.Count > 0 && pauses[0].lineIndex == dialogueIndex && pauses[0].index == letterIndex)
                {
                    var pause = pauses[0];
                    pauses.RemoveAt(0);
                    StopTalkAnim();
                    var waited = 0f;
                    var hurried = false;
                    while (waited < pause.time)
                    {
                        yield return Wait.NextFrame;
                        waited += Time.deltaTime;
                        if (Hurried())
                        {
                            hurried = true;
                            break;
                        }
                    }
                    if (hurried)
                    {
                        RevealRest();
                        break;
                    }
                    StartTalkAnim();
                }
                if (letterIndex >= maxChars)
                {
                    break;
                }
                while (speeds.Count > 0 && speeds[0].lineIndex == dialogueIndex && speeds[0].index == letterIndex)
                {
                    textSpeed = speeds[0].time * factor;
                    speeds.RemoveAt(0);
                }
                PlayTextAppear();
                if (dialogueText != null)
                {
                    dialogueText.maxVisibleCharacters += 1;
                }
                letterTimer -= textSpeed;
                letterIndex += 1;
            }
            if (letterIndex < maxChars)
            {
                letterTimer += Time.deltaTime;
                yield return Wait.NextFrame;
            }
        }

        // Marks no step reached (after the last character) would hold back every later mark.
        DropMarksOfLine(pauses);
        DropMarksOfLine(speeds);
        StopTalkAnim();
        printingText = false;
        yield return Wait.Seconds(LineEndWait);
        yield return Wait.For(WaitForInput());
    }

    /// <summary>The rest of the line at once, with one character sound; its marks are passed over.</summary>
    private void RevealRest()
    {
        if (letterIndex >= maxChars)
        {
            return;
        }
        if (dialogueText != null)
        {
            dialogueText.maxVisibleCharacters += maxChars - letterIndex;
        }
        letterIndex = maxChars;
        PlayTextAppear();
        DropMarksOfLine(pauses);
        DropMarksOfLine(speeds);
    }

    private void DropMarksOfLine(List<Pause> marks)
    {
        while (marks.Count > 0 && marks[0].lineIndex <= dialogueIndex)
        {
            marks.RemoveAt(0);
        }
    }

    private void PlayTextAppear()
    {
        if (source != null && textAppear != null)
        {
            Play(textAppear);
        }
    }

    /// <summary>Ends in the first frame, from this one on, in which the player lets go (finger lifted, button or key released).</summary>
    public IEnumerator<Wait> WaitForInput()
    {
        WaitingForTap = true;
        try
        {
            while (!Released())
            {
                yield return Wait.NextFrame;
            }
        }
        finally
        {
            WaitingForTap = false;
        }
    }

    /// <summary>A line is shown whole and the box waits for the player to let go of a tap.</summary>
    public bool WaitingForTap { get; private set; }

    private bool Hurried()
    {
        if (Input is not { } input || DialogueHistory.IsOpen)
        {
            return false;
        }
        if (input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.Enter))
        {
            return true;
        }
        if (TouchManager.UsesTouches(input))
        {
            return input.touchCount > 0 && input.GetTouch(0).phase == TouchPhase.Began;
        }
        return input.GetMouseButtonDown(0);
    }

    private bool Released()
    {
        if (Input is not { } input || DialogueHistory.IsOpen)
        {
            return false;
        }
        if (input.GetKeyUp(Key.Space) || input.GetKeyUp(Key.Enter))
        {
            return true;
        }
        if (TouchManager.UsesTouches(input))
        {
            return input.touchCount > 0 && input.GetTouch(0).phase == TouchPhase.Ended;
        }
        return input.GetMouseButtonUp(0);
    }

    private void StartTalkAnim()
    {
        if (partOfSequence)
        {
            CallCommand(StartTalkCommand);
        }
        else if (npcAnim is { IsDestroyed: false })
        {
            npcAnim.StartTalking();
        }
    }

    private void StopTalkAnim()
    {
        if (partOfSequence)
        {
            CallCommand(StopTalkCommand);
        }
        else if (npcAnim is { IsDestroyed: false })
        {
            npcAnim.StopTalking();
        }
    }

    // The cutscene's command component is reached by its operation names, the same contract its
    // animation events use, so the box needs nothing from the cutscene code but those names.
    private void CallCommand(string operation)
    {
        if (commands is { IsDestroyed: false } target && NamedCalls.Find(target.GetType(), operation) is { } method)
        {
            NamedCalls.Call(method, target, actorIndex);
        }
    }

    private static Component? TalkAnimationCommands(SceneObject root)
    {
        var all = new List<Component>();
        root.GetComponents(all);
        return all.FirstOrDefault(c => NamedCalls.Find(c.GetType(), StartTalkCommand) is MethodInfo);
    }
}
