/*
 * Checks how progress travels between devices through a shared cloud folder: which value wins a
 * merge, how a wipe spreads, and what happens with the cloud off or its file damaged. Device.Boot
 * loads and merges the cloud values and then saves them again, so one device's progress reaches
 * another at that one's next Boot. Restart stands for closing and reopening the game. Requests are
 * answered in later frames, so a test has to run frames, with Settle or Until, before it reads a
 * result.
 */
using Saltlight.Game.Core;

namespace Saltlight.Game.Tests.Core;

/// <summary>Two devices are two runtimes on their own data folders sharing one cloud folder.</summary>
public sealed class CloudSaveTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no test sees another's cloud
    /// file.
    /// </summary>
    private readonly string cloudFolder = Device.NewTempFolder();
    private readonly List<Device> devices = new();

    private Device NewDevice(bool cloudOn = true)
    {
        var d = new Device(cloudFolder: cloudFolder, cloudOn: cloudOn);
        devices.Add(d);
        return d;
    }

    public void Dispose()
    {
        foreach (var d in devices)
        {
            d.Dispose();
        }
        Directory.Delete(cloudFolder, true);
    }

    /// <summary>
    /// With the cloud off, load and save still report True, but the values go to the device file
    /// alone. The switch also decides whether a load follows initialisation by itself, hence two
    /// events or one.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_request_is_answered_on_the_frame_thread_a_frame_or_more_later(bool cloudOn)
    {
        var d = NewDevice(cloudOn);
        var cloud = d.Cloud;
        var thread = Environment.CurrentManagedThreadId;
        var events = new List<(string what, int frame)>();
        // Checks the thread inside the callback, where the answer arrives, and keeps the frame
        // number for the later checks.
        void Note(string what)
        {
            Assert.Equal(thread, Environment.CurrentManagedThreadId);
            events.Add((what, d.Runtime.Time.frameCount));
        }
        cloud.InitializeCompleted += () => Note("init");
        cloud.LoadCompleted += ok => Note("load " + ok);
        cloud.SaveCompleted += ok => Note("save " + ok);

        d.Host.Frames(2);
        var asked = d.Runtime.Time.frameCount;
        cloud.Initialize(true, true, true);
        cloud.CloudSaveEnabled = cloudOn;
        Assert.Empty(events);
        d.Host.Until(() => events.Count == (cloudOn ? 2 : 1), 10, "initialisation (and its automatic load)");
        Assert.Equal("init", events[0].what);
        Assert.True(events[0].frame > asked);
        if (cloudOn)
        {
            Assert.Equal("load True", events[1].what);
            Assert.True(events[1].frame > events[0].frame);
        }

        events.Clear();
        d.Host.Step("load and save asked inside a frame's work", () =>
        {
            cloud.Load();
            cloud.Save();
        });
        // Read after the step, so an answer given within the asking frame would fail the check
        // below.
        asked = d.Runtime.Time.frameCount;
        d.Host.Until(() => events.Count == 2, 10, "load and save");
        Assert.Equal(["load True", "save True"], events.Select(e => e.what));
        Assert.All(events, e => Assert.True(e.frame > asked));
        Assert.Equal(cloudOn, File.Exists(Path.Combine(cloudFolder, CloudSaveService.CloudFileName)));
        Assert.True(File.Exists(Path.Combine(d.DataFolder, CloudSaveService.DeviceFileName)));
    }

    /// <summary>
    /// B syncs level 3 with times 80 and 70. A boots on that, sets 100 and 50 and goes on to level
    /// 5 stage 1, which is 12 + 1 = 13 in the running stage count. B's next merge must give level
    /// 5, stage 13 and the smaller time of each pair, 80 and 50.
    /// </summary>
    [Fact]
    public void A_device_behind_takes_the_furthest_progress_and_the_better_times()
    {
        var a = NewDevice();
        var b = NewDevice();
        b.Boot();
        b.Manager.levelTimes[0] = 80f;
        b.Manager.levelTimes[1] = 70f;
        b.ReachStage(3, 2);
        a.Boot();
        a.Manager.levelTimes[0] = 100f;
        a.Manager.levelTimes[1] = 50f;
        a.ReachStage(5, 1);
        Assert.Equal(Device.LevelStarts[4] + 1, a.Manager.levelStage);

        b.Restart();
        b.Boot();
        var m = b.Manager;
        Assert.Equal((5, 5, Device.LevelStarts[4] + 1), (m.currentLevelIndex, m.maxLevelIndex, m.levelStage));
        Assert.Equal((80f, 50f), (m.levelTimes[0], m.levelTimes[1]));
        Assert.True(b.Runtime.Log.Contains($"Level Stage after cloud load: {Device.LevelStarts[4] + 1} Cloud Stage Index after cloud load: {Device.LevelStarts[4] + 1}"));
        Assert.Equal(5, SaveFormat.Decode(File.ReadAllBytes(b.SavePath)).levelIndex);

        // A learns B's better time at its next merge and keeps its own level.
        a.Restart();
        a.Boot();
        Assert.Equal((5, 80f, 50f), (a.Manager.maxLevelIndex, a.Manager.levelTimes[0], a.Manager.levelTimes[1]));
    }

    /// <summary>
    /// Merging takes the furthest level, so a wipe back to level 1 would lose to another device's
    /// level 4. The save index settles it: StartOver raises it from 0 to 1, and a device with a
    /// lower index drops its progress and takes the new index.
    /// </summary>
    [Fact]
    public void A_wipe_on_one_device_reaches_the_other_once()
    {
        var a = NewDevice();
        var b = NewDevice();
        a.Boot();
        a.Manager.levelTimes[2] = 30f;
        a.ReachStage(4, 1);
        b.Boot();
        Assert.Equal(4, b.Manager.maxLevelIndex);

        a.Manager.StartOver();
        a.Settle();
        Assert.Equal(1, a.Manager.saveIndex);

        b.Restart(); // B still has level 4 and save index 0 in its save.dat
        Assert.Equal(4, SaveFormat.Decode(File.ReadAllBytes(b.SavePath)).levelIndex);
        b.Boot();
        var m = b.Manager;
        Assert.Equal((1, 1, 0, 1), (m.currentLevelIndex, m.maxLevelIndex, m.levelStage, m.saveIndex));
        Assert.All(m.levelTimes, t => Assert.Equal(float.PositiveInfinity, t));
        Assert.True(b.Runtime.Log.Contains("Cloud Save Index: 1 Local Save Index: 0"));

        // Both indexes are 1 by now, so this boot must merge normally. The log belongs to the new
        // runtime, so the line checked comes from this boot.
        b.Restart();
        b.Boot();
        Assert.Equal((1, 1, 0, 1), (b.Manager.currentLevelIndex, b.Manager.maxLevelIndex, b.Manager.levelStage, b.Manager.saveIndex));
        Assert.True(b.Runtime.Log.Contains("Level Stage before cloud load: 0"), "the second merge is a plain merge, not another wipe");

        a.Restart();
        a.Boot();
        Assert.Equal((1, 0, 1), (a.Manager.maxLevelIndex, a.Manager.levelStage, a.Manager.saveIndex));
    }

    [Fact]
    public void A_finished_game_stays_finished_through_merges()
    {
        var a = NewDevice();
        var b = NewDevice();
        a.Boot();
        b.Boot();
        a.Manager.gameCompleted = true;
        a.Manager.SetCloudValues();
        a.Settle();

        b.Restart();
        b.Boot();
        Assert.True(b.Manager.gameCompleted);

        // A device that has finished keeps it even when the cloud copy says otherwise.
        var c = new Device(); // a device with a cloud of its own
        // Made without the shared folder, its cloud lies in its own data folder, out of reach of
        // A's finished flag. It bypasses NewDevice, so it is added by hand to be disposed.
        devices.Add(c);
        c.Manager.gameCompleted = true;
        c.Manager.Save();
        c.Boot();
        Assert.True(c.Manager.gameCompleted);
    }

    /// <summary>
    /// Level 6 starts at 15 in the running count, but the save says 3. The merge lifts it to 15,
    /// and LatestLevelStage, counted from the level's start, is 15 - 15 = 0.
    /// </summary>
    [Fact]
    public void A_merge_never_lowers_the_stage_below_the_first_stage_of_the_furthest_level()
    {
        var d = NewDevice(cloudOn: false);
        d.Manager.maxLevelIndex = d.Manager.currentLevelIndex = 6;
        d.Manager.levelStage = 3;
        d.Manager.Save();
        d.Restart();
        d.Boot();
        Assert.Equal(Device.LevelStarts[5], d.Manager.levelStage);
        Assert.Equal(0, d.Manager.LatestLevelStage);
    }

    /// <summary>
    /// With the switch off, A still finds its lantern name after a restart, in its device file. B
    /// looks in the same cloud folder and gets the defaults, because A wrote nothing there.
    /// </summary>
    [Fact]
    public void With_cloud_saving_off_the_values_stay_on_the_device()
    {
        var a = NewDevice(cloudOn: false);
        a.Boot();
        a.Manager.level9Lantern = "Lantern5";
        a.ReachStage(3, 1);
        Assert.False(File.Exists(Path.Combine(cloudFolder, CloudSaveService.CloudFileName)));

        a.Restart();
        a.Boot(); // the merge takes the lantern name from the values kept on the device
        Assert.Equal(("Lantern5", 3), (a.Manager.level9Lantern, a.Manager.maxLevelIndex));

        var b = NewDevice(cloudOn: true);
        b.Boot();
        Assert.Equal(("Lantern", 1), (b.Manager.level9Lantern, b.Manager.maxLevelIndex));
    }

    /// <summary>
    /// The time of writing decides, not the order of syncing: B writes at the later time but syncs
    /// first, A writes at the earlier time and syncs last. Fixed clocks keep the result independent
    /// of how fast the test runs.
    /// </summary>
    [Fact]
    public void The_latest_lantern_name_wins_whichever_device_syncs_last()
    {
        var a = NewDevice();
        var b = NewDevice();
        a.Boot();
        b.Boot();
        a.Cloud.WallClock = () => 5_000_000_000_000;
        b.Cloud.WallClock = () => 6_000_000_000_000;
        b.Manager.level9Lantern = "LanternB"; // written later
        b.Manager.SetCloudValues();
        b.Settle();
        a.Manager.level9Lantern = "LanternA";
        a.Manager.SetCloudValues();
        a.Settle();

        a.Restart();
        a.Boot();
        Assert.Equal("LanternB", a.Manager.level9Lantern);
    }

    /// <summary>
    /// The first string names the case in a failure message. The contents fail at different depths:
    /// not JSON, cut off, JSON of another shape, and a proper file with one bad record, which is
    /// enough to set the whole file aside.
    /// </summary>
    public static TheoryData<string, string> DamagedCloudFiles => new()
    {
        { "garbage", "\u0001\u0002 not json" },
        { "cut short", "{\"format\":\"saltlight-cloud\",\"version\":1,\"values\":[{\"name\":\"levelIndex\"," },
        { "foreign json", "{\"players\":[1,2,3]}" },
        { "wrong value type", "{\"format\":\"saltlight-cloud\",\"values\":[{\"name\":\"levelIndex\",\"kind\":\"Int\",\"rule\":\"Highest\",\"value\":\"nine\",\"written\":5,\"reset\":0}]}" },
        { "unknown rule", "{\"format\":\"saltlight-cloud\",\"values\":[{\"name\":\"levelIndex\",\"kind\":\"Int\",\"rule\":\"Middle\",\"value\":9,\"written\":5,\"reset\":0}]}" },
    };

    /// <summary>
    /// A failed load still reports, with false, and Boot goes on to merge and save. The bad file is
    /// kept under a new name, so the boot's cloud save can write a good one to the old path without
    /// losing it.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedCloudFiles))]
    public void A_damaged_cloud_file_is_logged_and_ignored_and_the_boot_goes_on(string what, string content)
    {
        var d = NewDevice();
        var path = Path.Combine(cloudFolder, CloudSaveService.CloudFileName);
        File.WriteAllText(path, content);
        var loads = new List<bool>();
        d.Cloud.LoadCompleted += loads.Add;
        d.Manager.maxLevelIndex = d.Manager.currentLevelIndex = 2;
        d.Manager.Save();
        d.Boot();

        Assert.Equal([false], loads);
        Assert.Equal(2, d.Manager.maxLevelIndex);
        Assert.Contains(d.Runtime.Log.Errors, e => e.Contains("cloud save", StringComparison.Ordinal) && e.Contains("damaged", StringComparison.Ordinal));
        Assert.Equal(content, File.ReadAllText(path + ".damaged-1"));
        // The boot's save left a readable file with this device's progress.
        var records = CloudValueFile.Decode(File.ReadAllBytes(path));
        Assert.True(records["levelIndex"].Value is 2, what);
    }

    /// <summary>
    /// A readable record of the wrong kind costs just its own value: the level stays at a fresh
    /// game's 1, while stage 4 is taken from the cloud.
    /// </summary>
    [Fact]
    public void A_value_of_another_kind_in_the_cloud_is_ignored_alone()
    {
        var d = NewDevice();
        var path = Path.Combine(cloudFolder, CloudSaveService.CloudFileName);
        var records = new[]
        {
            new CloudRecord("levelIndex", CloudValueKind.Text, CloudMergeRule.Latest, "seven", 10, 0),
            new CloudRecord("stageIndex", CloudValueKind.Int, CloudMergeRule.Highest, 4, 10, 0),
        };
        File.WriteAllBytes(path, CloudValueFile.Encode(records));
        d.Boot();
        Assert.Equal((1, 4), (d.Manager.maxLevelIndex, d.Manager.levelStage));
        Assert.Contains(d.Runtime.Log.Errors, e => e.Contains("levelIndex in the cloud is a Text", StringComparison.Ordinal));
    }

    /// <summary>
    /// CloudSaving goes up at the call and comes down when the save is answered, at least one frame
    /// later. The loading screen holds a level back while it is up.
    /// </summary>
    [Fact]
    public void The_new_level_save_holds_CloudSaving_until_it_is_reported()
    {
        var d = NewDevice();
        d.Boot();
        var m = d.Manager;
        m.NewLevelCloudSave();
        Assert.True(m.CloudSaving);
        var frames = d.Host.Until(() => !m.CloudSaving, 10, "new level save");
        Assert.True(frames >= 1);
        var log = d.Runtime.Log;
        Assert.True(log.Contains("Cloud Stage Index before new level reset: 0"));
        Assert.True(log.Contains("Cloud Stage Index before new level save: 0"));
        Assert.True(log.Contains("Cloud Stage Index after new level save: 0"));

        // It unsubscribed itself: a later save is not reported as a new-level save again.
        var count = log.Entries.Count(e => e.Text == "new level saved");
        m.SetCloudValues();
        d.Settle();
        Assert.Equal(count, log.Entries.Count(e => e.Text == "new level saved"));
        Assert.Equal(1, count);
    }

    /// <summary>
    /// An unset value and 2 both read as off, so this is not a test for non-zero. WriteSwitch
    /// stores 1 for on, and it must last through a restart.
    /// </summary>
    [Fact]
    public void The_cloud_switch_is_the_settings_integer_cloudSave()
    {
        var d = NewDevice();
        Assert.False(CloudSaveService.ReadSwitch(d.Runtime.Settings));
        d.Runtime.Settings.SetInt("cloudSave", 2);
        Assert.False(CloudSaveService.ReadSwitch(d.Runtime.Settings));
        CloudSaveService.WriteSwitch(d.Runtime.Settings, true);
        d.Restart();
        Assert.Equal(1, d.Runtime.Settings.GetInt("cloudSave"));
        Assert.True(CloudSaveService.ReadSwitch(d.Runtime.Settings));
    }

    /// <summary>
    /// Uses bare runtimes, because a Device sets CloudFolder itself and would hide the value read
    /// from the file. The line break after the path must not become part of it.
    /// </summary>
    [Fact]
    public void The_cloud_folder_is_named_by_a_setting_file_in_the_data_folder()
    {
        var data = Device.NewTempFolder();
        var elsewhere = Device.NewTempFolder();
        try
        {
            File.WriteAllText(Path.Combine(data, CloudSaveService.CloudFolderSettingFile), elsewhere + "\n");
            // Both runtimes are disposed at the end of the try block, before the finally block
            // deletes their folders.
            using var runtime = new Engine.Runtime(new Engine.RuntimeOptions { DataFolder = data, LogToConsole = false });
            Assert.Equal(elsewhere, CloudSaveService.For(runtime).CloudFolder);
            using var plain = new Engine.Runtime(new Engine.RuntimeOptions { DataFolder = elsewhere, LogToConsole = false });
            Assert.Equal(Path.Combine(elsewhere, "cloud"), CloudSaveService.For(plain).CloudFolder);
        }
        finally
        {
            Directory.Delete(data, true);
            Directory.Delete(elsewhere, true);
        }
    }

    /// <summary>
    /// The loads under test do not go through Boot, which follows its load with a cloud save and
    /// would hide which of the two wrote the file.
    /// </summary>
    [Fact]
    public void A_load_rewrites_the_device_copy_only_when_it_changed_a_value()
    {
        var a = NewDevice();
        var b = NewDevice();
        a.Boot();
        a.ReachStage(2, 1);
        var device = Path.Combine(a.DataFolder, CloudSaveService.DeviceFileName);
        var old = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        void Load(Device d)
        {
            var loads = new List<bool>();
            d.Cloud.LoadCompleted += loads.Add;
            d.Cloud.Load();
            d.Host.Until(() => loads.Count == 1, 20, "the load");
            Assert.Equal([true], loads);
        }

        // Nothing new in the cloud: the start reads its files and writes none.
        a.Restart();
        a.Cloud.Initialize(true, true, false);
        a.Cloud.CloudSaveEnabled = true;
        // The old time stamp reveals a write even if it puts back the same bytes.
        File.SetLastWriteTimeUtc(device, old);
        var before = File.ReadAllBytes(device);
        Load(a);
        Assert.Equal(old, File.GetLastWriteTimeUtc(device));
        Assert.Equal(before, File.ReadAllBytes(device));

        // Another device went further: the load takes its progress, and the device copy keeps it.
        b.Boot();
        b.ReachStage(4, 2);
        Load(a);
        Assert.NotEqual(old, File.GetLastWriteTimeUtc(device));
        Assert.True(CloudValueFile.Decode(File.ReadAllBytes(device))["levelIndex"].Value is 4);
    }
}
