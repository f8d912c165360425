/*
 * Parks the HUD pieces off screen in Awake and slides them in and out with tweens when the
 * HUDEnter and HUDExit methods are called. Day and night differ only in the salt bags, so an enter
 * has to be matched by the exit of the same phase, or the bags stay where they are. The dialogue
 * box moves vertically between 0 and a spot below the screen. Closing a window or the veil ends in
 * a routine that switches it off after its animation. HUD pieces that Awake does not find are
 * skipped.
 */
using System.Numerics;
using Saltlight.Engine.Animation;
using Saltlight.Engine.Timing;
using Saltlight.Engine.Tweening;
using Saltlight.Engine.UI;

namespace Saltlight.Game.UI;

/// <summary>
/// Slides the HUD pieces in and out from the screen edges (menu button top left, lantern counter
/// top right, salt bags only at night, dialogue box from below), fades the half veil in real time and
/// opens and closes windows. One per level scene, reached through <see cref="manager"/>.
/// </summary>
public sealed class UITransitionManager : Engine.Scenes.Component
{
    public const float SlideTime = 0.25f;

    /// <summary>
    /// Kept in the runtime's statics rather than a static field, so it belongs to one runtime;
    /// reading it without a current runtime gives null.
    /// </summary>
    public static UITransitionManager? manager
    {
        get => Engine.Runtime.CurrentOrNull?.Statics.Get<UITransitionManager>();
        set => Engine.Runtime.Current.Statics.Set(value);
    }

    public UIRect? saltUI;
    public UIRect? lanternUI;
    public UIRect? menuButton;
    public UIRect? dialogue;
    public UIRect? fadePlane;
    public UIImage? fadePlaneImage;
    public Vector2 initSaltPos;
    public Vector2 initLanternPos;
    public Vector2 initMenuPos;
    public TweenHandle dialogTween;

    protected override void Awake()
    {
        manager = this;
        saltUI = Child("SaltUI");
        lanternUI = Child("LanternUI");
        menuButton = Child("MenuButton");
        dialogue = Child("Dialogue");
        fadePlane = Child("FadePlane");
        fadePlaneImage = fadePlane?.GetComponent<UIImage>();

        var menuY = menuButton?.anchoredPosition.Y ?? 0f;
        // A hidden spot is the piece's width plus 32 pixels past its edge: a menu button 64 wide
        // waits at x = -96, a lantern counter 100 wide at 132. The lantern takes the menu button's
        // y, so the two share a line.
        initMenuPos = new Vector2(-32f - Width(menuButton), menuY);
        initLanternPos = new Vector2(Width(lanternUI) + 32f, menuY);
        initSaltPos = new Vector2(-32f - Width(saltUI), saltUI?.anchoredPosition.Y ?? 0f);
        if (saltUI != null)
        {
            saltUI.anchoredPosition = initSaltPos;
        }
        if (lanternUI != null)
        {
            lanternUI.anchoredPosition = initLanternPos;
        }
        if (menuButton != null)
        {
            menuButton.anchoredPosition = initMenuPos;
        }
        if (dialogue != null)
        {
            dialogue.anchoredPosition = new Vector2(dialogue.anchoredPosition.X, BelowScreen(dialogue));
        }
    }

    protected override void OnDestroy()
    {
        // Another instance may have registered itself in its Awake before this one is destroyed,
        // and that one must stay registered.
        if (manager == this)
        {
            manager = null;
        }
    }

    private UIRect? Child(string name) => Transform.FindDeep(name)?.Object.GetComponent<UIRect>();

    private static float Width(UIRect? r) => r?.sizeDelta.X ?? 0f;

    /// <summary>
    /// Lowers the rectangle by its upper anchor's share of the screen height and 32 more: an upper
    /// anchor of 0.25 on a height of 720 gives -32 - 180 = -212.
    /// </summary>
    private float BelowScreen(UIRect d) => -32f - d.anchorMax.Y * Runtime.Screen.height;

    private static void Slide(UIRect? r, float x, float y)
    {
        if (r != null)
        {
            Tween.MoveAnchored(r, new Vector2(x, y), SlideTime);
        }
    }

    private float MenuY => menuButton?.anchoredPosition.Y ?? 0f;

    public void HUDEnterDay()
    {
        Log.Debug("enter day");
        Slide(lanternUI, 0f, lanternUI?.anchoredPosition.Y ?? 0f);
        Slide(menuButton, 16f, MenuY);
    }

    public void HUDEnterNight()
    {
        Log.Debug("enter night");
        Slide(lanternUI, 0f, lanternUI?.anchoredPosition.Y ?? 0f);
        Slide(menuButton, 16f, MenuY);
        Slide(saltUI, 0f, saltUI?.anchoredPosition.Y ?? 0f);
    }

    public void HUDExitDay()
    {
        Log.Debug("exit day");
        Slide(lanternUI, Width(lanternUI) + 32f, MenuY);
        Slide(menuButton, -32f - Width(menuButton), MenuY);
    }

    public void HUDExitNight()
    {
        Log.Debug("exit night");
        Slide(lanternUI, Width(lanternUI) + 32f, MenuY);
        Slide(menuButton, -32f - Width(menuButton), MenuY);
        Slide(saltUI, -32f - Width(saltUI), saltUI?.anchoredPosition.Y ?? 0f);
    }

    public void DialogueEnter(UIRect? d)
    {
        // Null stands for the level's own dialogue box. Only y moves, to 0, its shown place.
        d ??= dialogue;
        if (d != null)
        {
            dialogTween = Tween.MoveAnchored(d, new Vector2(d.anchoredPosition.X, 0f), 0.1f);
        }
    }

    public void DialogueExit(UIRect? d)
    {
        d ??= dialogue;
        if (d != null)
        {
            dialogTween = Tween.MoveAnchored(d, new Vector2(d.anchoredPosition.X, BelowScreen(d)), 0.1f);
        }
    }

    public void OpenWindow(Animator windowAnim)
    {
        windowAnim.Object.SetActive(true);
        windowAnim.SetBool("Open", true);
    }

    public void CloseWindow(Animator windowAnim)
    {
        windowAnim.SetBool("Open", false);
        StartRoutine(DeactivateLater(windowAnim));
    }

    private static IEnumerator<Wait> DeactivateLater(Animator windowAnim)
    {
        // Waits as long as a slide, so the animator has time to show the closing before the object
        // goes.
        yield return Wait.Seconds(SlideTime);
        windowAnim.Object.SetActive(false);
    }

    /// <summary>The half veil behind a menu; runs on real time, so also while the game is paused.</summary>
    public void FadePlaneHalf()
    {
        if (fadePlaneImage is null)
        {
            return;
        }
        fadePlaneImage.Enabled = true;
        fadePlaneImage.color = fadePlaneImage.color.WithAlpha(0f);
        Tween.Alpha(fadePlaneImage, 0.5f, SlideTime).SetIgnoreTimeScale();
    }

    public void FadePlaneOutHalf()
    {
        if (fadePlaneImage is null)
        {
            return;
        }
        fadePlaneImage.color = fadePlaneImage.color.WithAlpha(0.5f);
        Tween.Alpha(fadePlaneImage, 0f, SlideTime).SetIgnoreTimeScale();
        StartRoutine(DisableVeilLater());
    }

    private IEnumerator<Wait> DisableVeilLater()
    {
        // Real time, since the game may be paused behind the menu. The fade takes 0.25 s, so the
        // veil is disabled about 0.25 s after it has become clear.
        yield return Wait.RealSeconds(0.5f);
        if (fadePlaneImage != null)
        {
            fadePlaneImage.Enabled = false;
        }
    }
}
