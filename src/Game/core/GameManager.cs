using System.Numerics;
using Saltlight.Engine;
using Saltlight.Engine.Scenes;

namespace Saltlight.Game.Core;

/// <summary>
/// The game manager: made in the boot scene, it outlives every scene load. It holds the player's
/// progress, keeps it in save.dat and in the cloud save, picks the scene that follows a level, fits
/// the camera to narrow screens and switches the pause.
/// </summary>
public sealed class GameManager : Component
{
    public const string TitleScreenScene = ContentNames.TitleScene;
    public const string LoadingScreenScene = ContentNames.LoadingScene;
    public const int LevelCount = ContentNames.LevelCount;

    /// <summary>The one game manager of the current runtime (each runtime starts without one).</summary>
    public static GameManager? manager
    {
        get => Runtime.CurrentOrNull?.Statics.Get<GameManager>();
        set => Runtime.Current.Statics.Set(value);
    }

    public int currentLevelIndex = 1;
    public int maxLevelIndex = 1;
    public float saltRingTime = 10f;
    public string? level9Lantern = "Lantern";
    public bool gameCompleted;
    public int levelStage;
    /// <summary>Game data, set in the boot scene: the game-wide number of each level's first stage.</summary>
    public int[] initLevelStages = new int[LevelCount];
    private int currentLevelStage;
    public int saveIndex;
    public float[] levelTimes = NewLevelTimes();
    private Rect rect;
    private bool usingTablet;
    private CloudValue<int> cloudCurrentLevelIndex = null!;
    private CloudValue<int> cloudLevelIndex = null!;
    private CloudValue<string?> cloudLevel9Lantern = null!;
    private CloudValue<bool> cloudGameCompleted = null!;
    private CloudValue<float>[] cloudLevelTimes = [];
    private CloudValue<int> cloudStageIndex = null!;
    private CloudValue<int> cloudSaveIndex = null!;
    private bool cloudSaving;
    private SaveStore? store;

    public int CurrentLevelStage
    {
        get => currentLevelStage;
        set => currentLevelStage = value;
    }

    /// <summary>The furthest stage inside the furthest level.</summary>
    public int LatestLevelStage => levelStage - FirstStageOf(maxLevelIndex);

    public bool UsingTablet => usingTablet;
    public Rect NewRect => rect;
    public bool CloudSaving => cloudSaving;

    /// <summary>Lifts touch points a little so the finger does not hide the walk target.</summary>
    public Vector2 TouchOffset => usingTablet
        ? new Vector2(0f, Runtime.Screen.height * rect.height * 0.025f)
        : new Vector2(0f, Runtime.Screen.height * 0.05f);

    public CloudSaveService Cloud => CloudSaveService.For(Runtime);

    /// <summary>save.dat of this runtime's data folder; its step hook is for crash tests.</summary>
    public SaveStore Store => store ??= new SaveStore(Runtime.Folders.DataFolder, Log);

    private static float[] NewLevelTimes()
    {
        var t = new float[LevelCount];
        Array.Fill(t, float.PositiveInfinity);
        return t;
    }

    /// <summary>
    /// Entry <paramref name="level"/> − 1 of the first-stage table. A finished game leaves the level
    /// counters one past the last level, so the index is held inside the table.
    /// </summary>
    private int FirstStageOf(int level)
    {
        if (initLevelStages.Length == 0)
        {
            return 0;
        }
        return initLevelStages[Math.Clamp(level - 1, 0, initLevelStages.Length - 1)];
    }

    protected override void Awake()
    {
        Time.targetFrameRate = 60;
        FitScreen();
        var current = Runtime.Statics.Get<GameManager>();
        if (current is null)
        {
            Runtime.Statics.Set(this);
        }
        else if (current != this)
        {
            Runtime.Destroy(Object);
            return;
        }
        levelTimes = NewLevelTimes();
        Runtime.Scenes.KeepAcrossLoads(Object);
        CreateCloudValues();
        Log.Info(maxLevelIndex.ToString());
    }

    protected override void Update()
    {
        if (Runtime.Statics.Get<GameManager>() == this)
        {
            Cloud.Pump();
        }
    }

    protected override void OnDestroy()
    {
        if (Runtime.Statics.Get<GameManager>() == this)
        {
            Runtime.Statics.Set<GameManager>(null);
        }
    }

    private void CreateCloudValues()
    {
        var cloud = Cloud;
        cloudCurrentLevelIndex = cloud.Int("currentLevelIndex", CloudMergeRule.Highest, 1);
        cloudLevelIndex = cloud.Int("levelIndex", CloudMergeRule.Highest, 1);
        cloudLevel9Lantern = cloud.Text("level9Lantern", CloudMergeRule.Latest, "Lantern");
        cloudGameCompleted = cloud.Bool("gameCompleted", CloudMergeRule.Highest, false);
        cloudLevelTimes = new CloudValue<float>[LevelCount];
        for (var i = 0; i < LevelCount; i++)
        {
            cloudLevelTimes[i] = cloud.Float("levelTime" + i, CloudMergeRule.Lowest, float.PositiveInfinity);
        }
        cloudStageIndex = cloud.Int("stageIndex", CloudMergeRule.Highest, 0);
        cloudSaveIndex = cloud.Int("saveIndex", CloudMergeRule.Highest, 0);
    }

    // ---- screen ----

    public void FitScreen()
    {
        var camera = MainViewport.Find(Runtime);
        var aspect = camera?.Aspect ?? Runtime.Screen.Aspect;
        var current = camera?.Viewport ?? new Rect(0f, 0f, 1f, 1f);
        if (!ScreenFitting.Fit(aspect, Runtime.Screen.width, Runtime.Screen.height, current, out var fitted))
        {
            return;
        }
        usingTablet = true;
        rect = fitted;
        if (camera != null)
        {
            camera.Viewport = fitted;
        }
    }

    public void Pause() => Time.timeScale = 0f;
    public void Unpause() => Time.timeScale = 1f;

    // ---- save file ----

    public void Save()
    {
        Store.Write(new PlayerData
        {
            currentLevelIndex = currentLevelIndex,
            levelIndex = maxLevelIndex,
            level9Lantern = level9Lantern,
            gameCompleted = gameCompleted,
            levelTimes = levelTimes,
            levelStage = levelStage,
            saveIndex = saveIndex,
        });
    }

    /// <summary>Reads save.dat (or its backup). A damaged file is logged and kept aside; it never throws.</summary>
    public void Load()
    {
        LogSaveIndices();
        Log.Info("Level Stage before load: " + levelStage);
        var data = Store.Read();
        if (data != null)
        {
            saveIndex = data.saveIndex;
            currentLevelIndex = data.currentLevelIndex;
            maxLevelIndex = data.levelIndex;
            level9Lantern = data.level9Lantern;
            gameCompleted = data.gameCompleted;
            if (data.levelTimes != null)
            {
                levelTimes = data.levelTimes;
            }
            levelStage = data.levelStage;
        }
        Log.Info("Level Stage after load: " + levelStage);
        LogSaveIndices();
    }

    private void LogSaveIndices() =>
        Log.Info("Cloud Save Index: " + cloudSaveIndex.Value + " Local Save Index: " + saveIndex);

    // ---- progress ----

    /// <summary>Keeps the best time of the current level; the save follows when the next level loads.</summary>
    public void SaveLevelTime(float levelTime)
    {
        var i = Math.Clamp(currentLevelIndex - 1, 0, LevelCount - 1);
        Log.Info("Level Time: " + levelTime);
        Log.Info("Level Time Array:" + levelTimes[i]);
        if (levelTime < levelTimes[i])
        {
            levelTimes[i] = levelTime;
        }
    }

    /// <summary>Records a completed stage; only a new stage of the furthest level moves the counter.</summary>
    public void IncreaseLevelStage(int stageIndex)
    {
        if (currentLevelIndex != maxLevelIndex || levelStage >= stageIndex + FirstStageOf(currentLevelIndex))
        {
            return;
        }
        Log.Info("Level Stage before increase: " + levelStage);
        levelStage = stageIndex + FirstStageOf(maxLevelIndex);
        Save();
        SetCloudValues();
        Log.Info("Level Stage after increase: " + levelStage);
        Log.Info("Cloud Stage Index after increase: " + cloudStageIndex.Value);
    }

    public void LoadLevelFromTitle() => Runtime.Scenes.LoadScene(LoadingScreenScene);

    public void LoadSpecificLevel(int levelIndex)
    {
        Log.Info("Loaded level at stage" + currentLevelStage);
        currentLevelIndex = levelIndex;
        LoadLevelFromTitle();
    }

    public void LoadNextLevel()
    {
        currentLevelIndex++;
        if (maxLevelIndex < currentLevelIndex)
        {
            maxLevelIndex = currentLevelIndex;
            currentLevelStage = 0;
        }
        Save();
        var sceneCount = Runtime.Scenes.SceneCount;
        Log.Info(currentLevelIndex + " " + sceneCount);
        if (currentLevelIndex + 2 < sceneCount)
        {
            Runtime.Scenes.LoadScene(LoadingScreenScene);
        }
        else
        {
            QuitToTitle();
        }
    }

    public void QuitToTitle() => Runtime.Scenes.LoadScene(TitleScreenScene);

    /// <summary>Wipes the progress here and in the cloud; the story flags stay.</summary>
    public void StartOver()
    {
        currentLevelIndex = 1;
        maxLevelIndex = 1;
        levelTimes = NewLevelTimes();
        levelStage = 0;
        currentLevelStage = 0;
        saveIndex++;
        LogSaveIndices();
        Save();
        ResetCloudValues();
    }

    // ---- cloud ----

    /// <summary>Merges the cloud values into the progress; a wipe made on another device wins.</summary>
    public void GetCloudValues()
    {
        LogSaveIndices();
        if (saveIndex < cloudSaveIndex.Value)
        {
            ResetAllButSaveIndex();
            currentLevelIndex = cloudCurrentLevelIndex.Value;
            maxLevelIndex = cloudLevelIndex.Value;
            level9Lantern = cloudLevel9Lantern.Value;
            gameCompleted = cloudGameCompleted.Value;
            for (var i = 0; i < LevelCount; i++)
            {
                levelTimes[i] = cloudLevelTimes[i].Value;
            }
            levelStage = cloudStageIndex.Value;
            Log.Info(cloudLevelIndex.Value.ToString());
        }
        else
        {
            currentLevelIndex = Math.Max(cloudCurrentLevelIndex.Value, currentLevelIndex);
            maxLevelIndex = Math.Max(cloudLevelIndex.Value, maxLevelIndex);
            level9Lantern = cloudLevel9Lantern.Value;
            gameCompleted = gameCompleted || cloudGameCompleted.Value;
            for (var i = 0; i < LevelCount; i++)
            {
                levelTimes[i] = Math.Min(cloudLevelTimes[i].Value, levelTimes[i]);
            }
            Log.Info("Level Stage before cloud load: " + levelStage + " Cloud Stage Index before cloud load: " + cloudStageIndex.Value);
            levelStage = Math.Max(levelStage, FirstStageOf(maxLevelIndex));
            levelStage = Math.Max(levelStage, cloudStageIndex.Value);
            Log.Info("Level Stage after cloud load: " + levelStage + " Cloud Stage Index after cloud load: " + cloudStageIndex.Value);
        }
        LogSaveIndices();
        saveIndex = cloudSaveIndex.Value;
    }

    /// <summary>Copies the progress into the cloud values and asks for a cloud save.</summary>
    public void SetCloudValues()
    {
        cloudCurrentLevelIndex.Value = currentLevelIndex;
        cloudLevelIndex.Value = maxLevelIndex;
        cloudLevel9Lantern.Value = level9Lantern;
        cloudGameCompleted.Value = gameCompleted;
        for (var i = 0; i < LevelCount; i++)
        {
            cloudLevelTimes[i].Value = levelTimes[i];
        }
        Log.Info("Level Stage: " + levelStage + " Cloud Stage Index before SetCloudValues: " + cloudStageIndex.Value);
        cloudStageIndex.Value = levelStage;
        Log.Info("Level Stage: " + levelStage + " Cloud Stage Index after SetCloudValues: " + cloudStageIndex.Value);
        Cloud.Save();
    }

    /// <summary>The cloud side of a wipe: every value back to its start, one more wipe counted.</summary>
    public void ResetCloudValues()
    {
        ResetAllButSaveIndex();
        cloudSaveIndex.Value++;
        LogSaveIndices();
        Cloud.Save();
    }

    private void ResetAllButSaveIndex()
    {
        cloudCurrentLevelIndex.Reset();
        cloudLevelIndex.Reset();
        cloudLevel9Lantern.Reset();
        cloudGameCompleted.Reset();
        foreach (var t in cloudLevelTimes)
        {
            t.Reset();
        }
        cloudStageIndex.Reset();
    }

    /// <summary>The save made as a level starts loading; <see cref="CloudSaving"/> holds the loading screen until it is reported.</summary>
    public void NewLevelCloudSave()
    {
        cloudSaving = true;
        Log.Info("Cloud Stage Index before new level reset: " + cloudStageIndex.Value);
        Cloud.SaveCompleted += OnNewLevelCloudSave;
        Log.Info("Cloud Stage Index before new level save: " + cloudStageIndex.Value);
        SetCloudValues();
    }

    public void OnNewLevelCloudSave(bool success)
    {
        Log.Info("new level saved");
        Log.Info("Cloud Stage Index after new level save: " + cloudStageIndex.Value);
        cloudSaving = false;
        Cloud.SaveCompleted -= OnNewLevelCloudSave;
    }
}
