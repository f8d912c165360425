/*
 * Runs the title screen from Update: while timePassed is short of the camera curve's end the intro
 * plays, and after that a tap or key may open the chapter map. tapToStartActive is the gate: the
 * prompt's fade or a skip sets it, opening the map clears it and closing the map sets it again.
 * Back closes what lies on top, one layer for each call. The wipe goes from DeleteData through
 * WipeProgress to OnRestartSave, and the cloud switch goes through a load and then a save; each
 * wait has a listening flag that pairs subscribing with unsubscribing.
 */
using Saltlight.Engine;
using Saltlight.Engine.Animation;
using Saltlight.Engine.Audio;
using Saltlight.Engine.Input;
using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.Timing;
using Saltlight.Engine.Tweening;
using Saltlight.Engine.UI;
using Saltlight.Game.Core;

namespace Saltlight.Game.UI;

/// <summary>
/// The title screen: a slow camera move over the night village, the title and the tap-to-start
/// prompt fading in, a tap that opens the chapter map, the cloud switch and the wipe of the saved
/// progress. A tap or click during the intro skips it.
/// </summary>
public sealed class TitleStart : Component, IBackTarget
{
    /// <summary>
    /// Both marks are in seconds of timePassed and are tested only while the intro runs, so the
    /// camera curve has to last longer than 10 s for the prompt to fade in without a skip.
    /// </summary>
    public const float TitleAt = 8f;
    public const float PromptAt = 10f;

    public Material[] materialsToChange = [];
    public Color nightColor = Color.Black;
    public Curve? camSizeCurve;
    public CanvasGroup? titleUI;
    public SceneObject? tapToStartText;
    public CanvasGroup? tapToStartGroup;
    public SceneObject? levelUI;
    public UIWindow? levelUIAnim;
    public AudioSource? source;
    public AudioClip? startClip;
    public UIImage? fadePlane;
    public LevelMapButtons? levelMapButtons;
    public float timePassed;
    public Camera? cam;
    public bool tapToPlay;
    /// <summary>Shows the player's cloud choice when the title opens.</summary>
    public UIToggle? cloudToggle;
    public UIWindow? settingsWindow;
    public UIWindow? confirmDeleteWindow;

    /// <summary>
    /// Set once the prompt has fully faded in or the intro was skipped, and cleared from the
    /// opening of the chapter map until CloseLevelWindow.
    /// </summary>
    private bool tapToStartActive;
    private CloudSaveService? cloud;
    /// <summary>
    /// The three listening flags are true while the matching handler is attached to cloud, which
    /// tells OnDestroy what to detach.
    /// </summary>
    private bool listeningLoad;
    private bool listeningSave;
    private bool listeningRestart;
    private float restartSince;

    public bool TapToStartActive
    {
        get => tapToStartActive;
        set => tapToStartActive = value;
    }

    /// <summary>
    /// The last key's time is the length; with no curve or no keys it is 0, so Update passes over
    /// the intro at once.
    /// </summary>
    private float IntroLength => camSizeCurve is { length: > 0 } c ? c.lastTime : 0f;

    protected override void Start()
    {
        foreach (var m in materialsToChange)
        {
            if (m != null)
            {
                m.color = nightColor;
            }
        }
        if (tapToStartGroup != null)
        {
            tapToStartGroup.alpha = 0f;
        }
        if (fadePlane != null)
        {
            fadePlane.Object.SetActive(true);
            // The fade waits 1 s and runs 4 s, so the plane is clear about 5 s after the start,
            // before the title comes at 8 s.
            Tween.Alpha(fadePlane, 0f, 4f).SetDelay(1f).SetOnComplete(HideFadePlane);
        }
        cloud = CloudSaveService.For(Runtime);
        cloudToggle?.SetIsOnWithoutNotify(CloudSaveService.ReadSwitch(Runtime.Settings));
    }

    private void HideFadePlane() => fadePlane?.Object.SetActive(false);

    protected override void Update()
    {
        // OnRestartSave detaches the handler and clears the flag, so this runs once for a wipe and
        // a late report cannot load the scene again.
        if (listeningRestart && Time.unscaledTime - restartSince >= Core.InitLoader.ReportTimeout)
        {
            // The wipe is saved on this device already; a cloud save that never answers must not hold the faded title.
            Log.Error($"The cloud save did not report the wipe within {Core.InitLoader.ReportTimeout:0} s; reopening the title screen");
            OnRestartSave(false);
        }
        var input = Runtime.GetService<InputState>();
        var end = IntroLength;
        if (timePassed < end)
        {
            timePassed += Time.deltaTime;
            if (cam != null)
            {
                cam.orthographicSize = camSizeCurve!.Evaluate(timePassed);
            }
            if (timePassed >= TitleAt && titleUI != null && !titleUI.Object.ActiveSelf)
            {
                titleUI.Object.SetActive(true);
                Tween.Alpha(titleUI, 1f, 2f);
            }
            // Frames past the mark keep coming here; the alpha and tween tests let only the first
            // one start the fade. The gate opens when the fade completes, about 11 s into the
            // title.
            if (timePassed >= PromptAt && tapToStartGroup != null && tapToStartGroup.alpha < 1f && !Tween.IsTweening(tapToStartGroup.Object))
            {
                tapToStartText?.SetActive(true);
                Tween.Alpha(tapToStartGroup, 1f, 1f).SetOnComplete(() => tapToStartActive = true);
            }
            // The return below ends this frame's Update, so the press that skips the intro does
            // not also open the chapter map.
            if (input != null && (input.GetMouseButtonDown(0) || TouchBegan(input, out _) || input.anyKeyDown || input.anyPadButtonDown))
            {
                SkipIntro();
            }
            return;
        }
        if (cam != null && camSizeCurve is { length: > 0 })
        {
            cam.orthographicSize = camSizeCurve[camSizeCurve.length - 1].value;
        }
        if (input is null || levelUI is null || levelUI.ActiveSelf || !tapToStartActive)
        {
            return;
        }
        var tapped = TouchBegan(input, out var finger) && !input.IsPointerOverUI(finger);
        // Enter, Space or the pad's A start as a tap does, unless they went to a focused button.
        var keyed = (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space) || input.GetPadButtonDown(PadButton.South))
            && MenuNavigation.For(Runtime).HandledFrame != Time.frameCount;
        if ((tapped || keyed) && UIEventSystem.For(Runtime).Selected is null && !AnyWindowOpen())
        {
            OpenLevelWindow(keyed);
        }
    }

    /// <summary>The prompt itself is a button too, so that keys and pad can reach it.</summary>
    public void StartFromPrompt()
    {
        // Repeats Update's gate, because a button press reaches this method directly. Keyboard
        // mode decides whether the map opens with a chapter focused.
        if (tapToStartActive && levelUI is { ActiveSelf: false } && !AnyWindowOpen())
        {
            OpenLevelWindow(MenuNavigation.For(Runtime).KeyboardMode);
        }
    }

    private void OpenLevelWindow(bool focusChapter)
    {
        if (levelUIAnim != null)
        {
            OpenWindow(levelUIAnim);
        }
        else
        {
            levelUI?.SetActive(true);
        }
        tapToStartText?.SetActive(false);
        tapToStartActive = false;
        if (source != null && startClip != null)
        {
            source.PlayOneShot(startClip);
        }
        if (focusChapter)
        {
            FocusCurrentChapter();
        }
    }

    private bool AnyWindowOpen() =>
        (settingsWindow != null && settingsWindow.Object.ActiveSelf) || (confirmDeleteWindow != null && confirmDeleteWindow.Object.ActiveSelf);

    /// <summary>Keys and pad land on the chapter the game would continue.</summary>
    private void FocusCurrentChapter()
    {
        // Without a game manager chapter 1 is taken. When no active button carries the current
        // index, the first button in the array is used instead, and an empty array selects
        // nothing.
        var buttons = levelMapButtons?.levelButtons ?? [];
        var current = GameManager.manager?.currentLevelIndex ?? 1;
        var target = buttons.FirstOrDefault(b => b.levelIndex == current && b.Object.ActiveSelf) ?? buttons.FirstOrDefault();
        target?.GetComponent<UIButton>()?.Select();
    }

    /// <summary>Esc: the delete prompt, then the chapter panel, the settings, the chapter map, one at a time.</summary>
    public bool Back()
    {
        // A window closed by CloseWindow stays active for 0.25 s with Open already false. Testing
        // both lets a second Esc in that time go on to the layer below, so a quick double press
        // closes the delete prompt and then the settings.
        if (confirmDeleteWindow != null && confirmDeleteWindow.Object.ActiveSelf && confirmDeleteWindow.Open)
        {
            CancelDeleteData();
            return true;
        }
        if (settingsWindow != null && settingsWindow.Object.ActiveSelf && settingsWindow.Open)
        {
            CloseSettings();
            return true;
        }
        var panel = levelUI?.GetComponentInChildren<LevelPanel>();
        if (levelUI is { ActiveSelf: true } && panel is { IsIn: true })
        {
            panel.SlideOut();
            if (panel.levelSelectButton?.GetComponent<UIButton>() is { } b)
            {
                b.Select();
            }
            return true;
        }
        if (levelUI is { ActiveSelf: true } && (levelUIAnim is null || levelUIAnim.Open))
        {
            CloseLevelWindow();
            UIEventSystem.For(Runtime).Select(null);
            return true;
        }
        return false;
    }

    /// <summary>The title's Quit button: ends the game (progress is saved as it is made).</summary>
    public void QuitGame()
    {
        Log.Info("Quit from the title");
        Runtime.Quit();
    }

    private static bool TouchBegan(InputState input, out int finger)
    {
        for (var i = 0; i < input.touchCount; i++)
        {
            var t = input.GetTouch(i);
            if (t.phase == TouchPhase.Began)
            {
                finger = t.fingerId;
                return true;
            }
        }
        finger = -1;
        return false;
    }

    /// <summary>
    /// Puts the screen in the state the intro would have reached. The tweens are cancelled before
    /// the alphas are set, or a running fade would go on writing its own values.
    /// </summary>
    private void SkipIntro()
    {
        timePassed = IntroLength;
        tapToStartActive = true;
        if (tapToStartGroup != null)
        {
            Tween.Cancel(tapToStartGroup.Object);
            tapToStartText?.SetActive(true);
            tapToStartGroup.alpha = 1f;
        }
        if (fadePlane != null)
        {
            Tween.Cancel(fadePlane.Object);
            fadePlane.Object.SetActive(false);
        }
        if (titleUI != null)
        {
            Tween.Cancel(titleUI.Object);
            titleUI.Object.SetActive(true);
            titleUI.alpha = 1f;
        }
    }

    // ---- windows ----

    public void OpenWindow(UIWindow windowAnim)
    {
        windowAnim.Object.SetActive(true);
        windowAnim.Open = true;
    }

    public void CloseWindow(UIWindow windowAnim) => StartRoutine(Close(windowAnim));

    private static IEnumerator<Wait> Close(UIWindow window)
    {
        // Open goes false first so that the closing can be seen; the object is switched off 0.25 s
        // later, and until then ActiveSelf still reads true.
        window.Open = false;
        yield return Wait.Seconds(0.25f);
        window.Object.SetActive(false);
    }

    // Buttons call operations without arguments; these name the window.
    public void OpenSettings()
    {
        if (settingsWindow?.GetComponent<SettingsWindow>() is { } w)
        {
            w.Open();
            return;
        }
        OpenIfSet(settingsWindow);
    }

    public void CloseSettings()
    {
        if (settingsWindow?.GetComponent<SettingsWindow>() is { } w)
        {
            w.Close();
            FocusIfKeys("TitleCanvas/SettingsButton");
            return;
        }
        CloseIfSet(settingsWindow);
    }

    public void AskDeleteData()
    {
        OpenIfSet(confirmDeleteWindow);
        if (confirmDeleteWindow != null)
        {
            // The safe answer first.
            confirmDeleteWindow.Transform.Find("Box/Keep")?.Object.GetComponent<UIButton>()?.Select();
        }
    }

    public void CancelDeleteData()
    {
        CloseIfSet(confirmDeleteWindow);
        FocusIfKeys("TitleCanvas/SettingsWindow/Box/DeleteData");
    }

    /// <summary>
    /// Moves the selection only in keyboard mode, so a mouse or touch player sees no focus appear.
    /// A path that finds no button is ignored.
    /// </summary>
    private void FocusIfKeys(string path)
    {
        if (MenuNavigation.For(Runtime).KeyboardMode && Runtime.Scenes.FindByPath(path)?.GetComponent<UIButton>() is { } b)
        {
            b.Select();
        }
    }

    public void CloseLevelWindow()
    {
        CloseIfSet(levelUIAnim);
        tapToStartText?.SetActive(true);
        // The gate is set at once, but Update also waits for levelUI to be inactive, so a tap made
        // while the map is still closing does nothing.
        tapToStartActive = true;
    }

    private void OpenIfSet(UIWindow? w)
    {
        if (w != null)
        {
            OpenWindow(w);
        }
    }

    private void CloseIfSet(UIWindow? w)
    {
        if (w != null && w.Object.ActiveSelf)
        {
            CloseWindow(w);
        }
    }

    // ---- wipe ----

    /// <summary>Fades to black, wipes the progress here and in the cloud, and reopens the title once the cloud save is reported.</summary>
    public void DeleteData()
    {
        // Ending the opening fade first keeps two tweens from driving the same alpha if the player
        // deletes early. The new fade begins at 0 and takes 1 s, the same 1 s by which
        // WipeProgress is delayed, so the wipe starts when the screen is covered.
        if (fadePlane != null)
        {
            Tween.Cancel(fadePlane.Object);
            fadePlane.Object.SetActive(true);
            var c = fadePlane.color;
            c.a = 0f;
            fadePlane.color = c;
            Tween.Alpha(fadePlane, 1f, 1f);
        }
        Invoke(nameof(WipeProgress), 1f);
    }

    /// <summary>
    /// The reload listens only from the wipe on, so a save reported during the fade (an earlier
    /// request) cannot reopen the title before the progress is gone.
    /// </summary>
    public void WipeProgress()
    {
        var manager = GameManager.manager;
        if (manager is null)
        {
            Log.Error("No game manager: the saved data was not deleted");
            return;
        }
        cloud ??= CloudSaveService.For(Runtime);
        // The handler is attached and the clock started before StartOver, so a report raised
        // during that call is not missed.
        cloud.SaveCompleted += OnRestartSave;
        listeningRestart = true;
        restartSince = Time.unscaledTime;
        manager.StartOver();
    }

    public void OnRestartSave(bool success)
    {
        StopListeningRestart();
        Runtime.Scenes.LoadScene(GameManager.TitleScreenScene);
    }

    /// <summary>
    /// Does nothing unless a wipe is waiting, so the report, the timeout and OnDestroy can all call
    /// it. cloud is set whenever the flag is, since WipeProgress assigns it first.
    /// </summary>
    private void StopListeningRestart()
    {
        if (listeningRestart)
        {
            listeningRestart = false;
            cloud!.SaveCompleted -= OnRestartSave;
        }
    }

    // ---- cloud switch ----

    public void OnCloudSaveEnableChange(bool value)
    {
        // Starts a chain of one-time handlers: the load report runs OnCloudLoad, which saves and
        // waits for OnCloudSave. Switching again before the load reports adds no second handler.
        CloudSaveService.WriteSwitch(Runtime.Settings, value);
        cloud ??= CloudSaveService.For(Runtime);
        cloud.CloudSaveEnabled = value;
        if (!listeningLoad)
        {
            listeningLoad = true;
            cloud.LoadCompleted += OnCloudLoad;
        }
        cloud.Load();
    }

    public void OnCloudLoad(bool success)
    {
        Log.Debug("Loaded after enabling cloud: " + success);
        listeningLoad = false;
        cloud!.LoadCompleted -= OnCloudLoad;
        if (!listeningSave)
        {
            listeningSave = true;
            cloud.SaveCompleted += OnCloudSave;
        }
        if (GameManager.manager is { } manager)
        {
            manager.GetCloudValues();
            manager.Save();
            manager.SetCloudValues();
        }
    }

    public void OnCloudSave(bool success)
    {
        Log.Debug("Saved after enabling cloud: " + success);
        listeningSave = false;
        cloud!.SaveCompleted -= OnCloudSave;
        levelMapButtons?.CheckLevels();
    }

    /// <summary>
    /// The cloud service holds these handlers as long as they are attached, and would call a
    /// destroyed title screen if it reported after the scene was left.
    /// </summary>
    protected override void OnDestroy()
    {
        if (cloud is null)
        {
            return;
        }
        StopListeningRestart();
        if (listeningLoad)
        {
            cloud.LoadCompleted -= OnCloudLoad;
        }
        if (listeningSave)
        {
            cloud.SaveCompleted -= OnCloudSave;
        }
    }
}
