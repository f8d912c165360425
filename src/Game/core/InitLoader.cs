using Saltlight.Engine.Scenes;
using Saltlight.Engine.Timing;
using Saltlight.Engine.UI;

namespace Saltlight.Game.Core;

/// <summary>
/// The boot scene's loader, beside the game manager: starts the cloud save, waits until the saved
/// progress is loaded, merged and saved, then opens the title screen. A cloud save that never
/// answers holds the boot for at most <see cref="ReportTimeout"/> seconds.
/// </summary>
public sealed class InitLoader : Component
{
    /// <summary>Longest wait, in real seconds, for any one report of the cloud save.</summary>
    public const float ReportTimeout = 10f;
    public const float CloseDelay = 0.25f;

    /// <summary>The boot screen's loading indicator; its "Open" switch shows and hides it.</summary>
    public UIWindow? loadingAnim;
    public bool cloudSaving;

    private CloudSaveService? cloud;
    private bool subscribed;
    private bool loaded;
    private bool closing;
    private float lastReport;

    protected override void Awake()
    {
        if (loadingAnim != null)
        {
            loadingAnim.Object.SetActive(true);
            loadingAnim.Open = true;
        }
        cloudSaving = CloudSaveService.ReadSwitch(Runtime.Settings);
        cloud = CloudSaveService.For(Runtime);
        cloud.InitializeCompleted += OnCloudInitializeComplete;
        cloud.LoadCompleted += OnLoadComplete;
        cloud.SaveCompleted += OnCloudSave;
        subscribed = true;
        cloud.Initialize(true, true, true);
        cloud.CloudSaveEnabled = cloudSaving;
        lastReport = Time.unscaledTime;
    }

    protected override void Update()
    {
        if (closing || Time.unscaledTime - lastReport < ReportTimeout)
        {
            return;
        }
        // The service went quiet: the player still gets a title screen with the progress on this device.
        Log.Error($"The cloud save did not report within {ReportTimeout:0} s ({(loaded ? "waiting for the first save" : "waiting for the load")}); going on to the title screen");
        RemoveInitialCallbacks();
        if (!loaded)
        {
            loaded = true;
            LoadProgress(false);
        }
        StartClose();
    }

    protected override void OnDestroy() => RemoveInitialCallbacks();

    public void OnCloudInitializeComplete()
    {
        lastReport = Time.unscaledTime;
        Log.Debug("initialized");
        if (!cloudSaving)
        {
            cloud!.Load();
        }
    }

    public void OnLoadComplete(bool success)
    {
        lastReport = Time.unscaledTime;
        Log.Debug("Load: " + success);
        loaded = true;
        LoadProgress(true);
    }

    private void LoadProgress(bool toCloud)
    {
        var manager = GameManager.manager;
        if (manager is null)
        {
            Log.Error("The boot scene has no game manager; the progress was not loaded");
            return;
        }
        manager.Load();
        manager.GetCloudValues();
        manager.Save();
        if (toCloud)
        {
            manager.SetCloudValues();
        }
    }

    public void OnCloudSave(bool success)
    {
        lastReport = Time.unscaledTime;
        RemoveInitialCallbacks();
        Log.Debug("Save: " + success);
        StartClose();
    }

    public void RemoveInitialCallbacks()
    {
        if (!subscribed || cloud is null)
        {
            return;
        }
        subscribed = false;
        cloud.InitializeCompleted -= OnCloudInitializeComplete;
        cloud.LoadCompleted -= OnLoadComplete;
        cloud.SaveCompleted -= OnCloudSave;
        Log.Debug("callbacks removed");
    }

    private void StartClose()
    {
        if (closing)
        {
            return;
        }
        closing = true;
        StartRoutine(CloseUI());
    }

    public IEnumerator<Wait> CloseUI()
    {
        if (loadingAnim != null)
        {
            loadingAnim.Open = false;
        }
        yield return Wait.Seconds(CloseDelay);
        loadingAnim?.Object.SetActive(false);
        var request = Runtime.GetService<BootRequest>();
        if (request != null && GameManager.manager is { } manager)
        {
            Runtime.SetService<BootRequest>(null!);
            if (request.Level is >= 1 and <= GameManager.LevelCount)
            {
                manager.CurrentLevelStage = Math.Max(0, request.Stage);
                manager.LoadSpecificLevel(request.Level);
                yield break;
            }
            Log.Error($"There is no level {request.Level} (levels are 1 to {GameManager.LevelCount}); opening the title screen");
        }
        Runtime.Scenes.LoadScene(GameManager.TitleScreenScene);
    }
}
