using System.Numerics;
using Saltlight.Engine;
using Saltlight.Engine.Input;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.Timing;
using Saltlight.Engine.Tweening;
using Saltlight.Engine.UI;
using Saltlight.Game.UI;

namespace Saltlight.Game.Cutscenes.Tutorials;

/// <summary>How the player is playing right now, so that a hint can name the controls in use.</summary>
public enum InputKind { Pointer, Keys, Pad }

/// <summary>
/// The hints' shared steps: fading a hint group in and out, making a hint panel where a scene has
/// none of its own, and telling which input the player uses.
/// </summary>
public static class Hint
{
    public static readonly Color Back = new(0.04f, 0.05f, 0.11f, 0.92f);
    public static readonly Color Text = new(1f, 0.95f, 0.8f, 1f);

    /// <summary>Alpha 0, the group's object active, then the alpha tweened to 1.</summary>
    public static void FadeIn(CanvasGroup? group, float fadeTime)
    {
        if (group is null)
        {
            return;
        }
        Tween.Cancel(group.Object);
        group.alpha = 0f;
        group.Object.SetActive(true);
        Tween.Alpha(group, 1f, fadeTime);
    }

    /// <summary>The alpha tweened to 0, a wait as long, then the group's object inactive.</summary>
    public static IEnumerator<Wait> FadeOutMessage(CanvasGroup? group, float fadeTime)
    {
        if (group is null)
        {
            yield break;
        }
        Tween.Cancel(group.Object);
        Tween.Alpha(group, 0f, fadeTime);
        yield return Wait.Seconds(fadeTime);
        if (group.alpha <= 0f)
        {
            group.Object.SetActive(false);
        }
    }

    /// <summary>
    /// A hint panel under the scene's HUD canvas (or a canvas of its own), low in the middle of the
    /// screen and drawn below the HUD's other parts, inactive until faded in. For scenes that do not
    /// place their own.
    /// </summary>
    public static CanvasGroup Make(Runtime runtime, Scene scene, string name, float y = 150f)
    {
        var hud = runtime.Scenes.FindByPath("HUD")?.Transform;
        if (hud is null)
        {
            var o = new SceneObject(runtime, "Hints", scene);
            o.AddComponent<Canvas>().sortingOrder = 40;
            o.AddComponent<UIRect>();
            hud = o.Transform;
        }
        var bottom = new Vector2(0.5f, 0f);
        var panel = UIBuild.Rect(hud, name, bottom, new Vector2(0f, y), new Vector2(640f, 76f));
        // Under the rest of the interface: a talk's box, the pause window and the fade cover a hint
        // (it sits where the box slides up), never the other way round.
        panel.Transform.SetAsFirstSibling();
        var group = panel.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        group.interactable = false;
        UIBuild.Image(panel, Back, "ui/panel", raycast: false);
        UIBuild.Label(UIBuild.Stretch(panel.Transform, "Text", -14f), "", 30f, Text, UIHorizontalAlignment.Center);
        group.alpha = 0f;
        panel.SetActive(false);
        return group;
    }

    /// <summary>Puts a text into a hint group's label (its first text below it).</summary>
    public static void SetText(CanvasGroup? group, string text)
    {
        if (group?.Object.GetComponentInChildren<UIText>(includeInactive: true) is { } t)
        {
            t.text = text;
        }
    }

    /// <summary>The input used this frame, if any: a key, the pad, or the mouse or a finger.</summary>
    public static InputKind? UsedNow(InputState input)
    {
        if (input.anyPadButtonDown || MathF.Abs(input.GetPadAxis(PadAxis.LeftX)) > InputState.StickDeadZone || MathF.Abs(input.GetPadAxis(PadAxis.LeftY)) > InputState.StickDeadZone)
        {
            return InputKind.Pad;
        }
        if (input.anyKeyDown)
        {
            return InputKind.Keys;
        }
        if (input.GetMouseButtonDown(0) || (input.touchCount > 0 && input.GetTouch(0).phase == TouchPhase.Began))
        {
            return InputKind.Pointer;
        }
        return null;
    }
}
