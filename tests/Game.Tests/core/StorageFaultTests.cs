/*
 * Puts a game's save file and cloud copy into states that a disk can produce, and checks what
 * loading, saving and the on-screen notice make of them. A test usually builds a Device over a
 * temporary folder, spoils that folder or swaps the store's reader, then drives the manager's Load
 * and Save or the cloud service. Restart begins a new session over the same folder, so a manager
 * taken from the device has to be fetched after it. Results are read from the manager's fields and
 * also decoded from the bytes on disk, since progress can look right in memory while the file is
 * wrong.
 */
using System.Diagnostics;
using Saltlight.Game.Core;

namespace Saltlight.Game.Tests.Core;

/// <summary>Saves and cloud copies on a disk that misbehaves: locked, replaced by folders and pipes, or full of values no game wrote.</summary>
public sealed class StorageFaultTests
{
    /// <summary>
    /// Runs the system's mkfifo, as the .NET file calls cannot create a pipe at a path. The path
    /// goes in as a list item, so spaces in it need no quoting. A failing mkfifo gives false, but
    /// where the tool is not installed Process.Start throws instead.
    /// </summary>
    private static bool MakeFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false });
        p!.WaitForExit();
        return p.ExitCode == 0;
    }

    /// <summary>
    /// Gives the current and the furthest level the same number, so a test has one level to look
    /// for later. Only fields change here; nothing reaches the disk until Save is called.
    /// </summary>
    private static void SetProgress(GameManager m, int level, int stage)
    {
        m.currentLevelIndex = level;
        m.maxLevelIndex = level;
        m.levelStage = stage;
    }

    [Fact]
    public void A_save_that_cannot_be_read_for_a_passing_reason_is_kept_never_overwritten_and_merged_once_it_reads_again()
    {
        using var device = new Device();
        SetProgress(device.Manager, 4, 9);
        device.Manager.levelTimes[0] = 50f;
        device.Manager.Save();
        var stored = File.ReadAllBytes(device.SavePath);

        device.Restart();
        var m = device.Manager;
        var locked = true;
        // The lambda captures the variable, not its value, so setting locked to false further down
        // makes the same reader work again. Only save.dat is refused; other paths read normally,
        // and a missing file gives null rather than an exception.
        m.Store.ReadBytes = path => locked && path == device.SavePath
            ? throw new IOException("the file is locked by another program")
            : File.Exists(path) ? File.ReadAllBytes(path) : null;
        m.Load();
        Assert.Equal((1, 0), (m.maxLevelIndex, m.levelStage));
        Assert.Contains(device.Runtime.Log.Errors, e => e.Contains("save.dat could not be read", StringComparison.Ordinal) && e.Contains("locked", StringComparison.Ordinal));

        // The fresh progress of this session must not replace the real one.
        SetProgress(m, 1, 1);
        // Saving twice shows that the refusal lasts: the first attempt must not clear whatever
        // makes the second one hold back.
        m.Save();
        m.Save();
        Assert.Equal(stored, File.ReadAllBytes(device.SavePath));
        // A file that cannot be read now is not a damaged one. Moving it aside would take the real
        // progress out of the path that a later save merges from.
        Assert.Empty(Directory.GetFiles(device.DataFolder, "save.dat.damaged-*"));
        var notice = PlayerNotice.For(device.Runtime);
        Assert.Contains("cannot be saved", notice.Text, StringComparison.Ordinal);
        Assert.Contains(device.SavePath, notice.Text, StringComparison.Ordinal);

        // The lock goes: the next save keeps the furthest of both and the best times.
        locked = false;
        // The two times test the merge from both sides: 70 must lose to the stored 50, while 30
        // must be kept because the first session set no time for that chapter. Level and stage go
        // the other way, with the stored 4 and 9 beating this session's 1 and 1.
        m.levelTimes[0] = 70f;
        m.levelTimes[1] = 30f;
        m.Save();
        var back = SaveFormat.Decode(File.ReadAllBytes(device.SavePath));
        Assert.Equal((4, 9, 50f, 30f), (back.levelIndex, back.levelStage, back.levelTimes![0], back.levelTimes[1]));
    }

    public static TheoryData<string, Action<Device>> SavingStops => new()
    {
        { "a folder named save.dat", d => Directory.CreateDirectory(d.SavePath) },
        { "a folder named save.dat.tmp", d => Directory.CreateDirectory(d.SavePath + ".tmp") },
        {
            "a folder named save.dat.bak", d =>
            {
                // Saving first puts a save.dat in place, so the next save has an earlier file to
                // back up when it meets the folder under the backup's name.
                d.Manager.Save();
                Directory.CreateDirectory(d.SavePath + ".bak");
            }
        },
        { "a data folder under a file", d => File.WriteAllText(d.DataFolder, "a file where the folder should be") },
    };

    /// <summary>
    /// The case name also steers the setup: the words "under a file" choose a different folder and
    /// an extra restart, so rewording that case changes what is tested.
    /// </summary>
    [Theory]
    [MemberData(nameof(SavingStops))]
    public void When_saving_stops_the_player_is_told_on_screen_once_and_where(string what, Action<Device> breakIt)
    {
        var parent = Device.NewTempFolder();
        // In this case the data folder is a child of the temporary one, because a file can be
        // written at its path only while no folder stands there. The parent remains usable for the
        // cloud folder and for the clean-up at the end.
        var folder = what.Contains("under a file", StringComparison.Ordinal) ? Path.Combine(parent, "data") : parent;
        using var device = new Device(folder, cloudFolder: Path.Combine(parent, "cloud"));
        breakIt(device);
        if (what.Contains("under a file", StringComparison.Ordinal))
        {
            device.Restart(); // the folder is gone now: a file stands in its place
        }
        var m = device.Manager;
        m.Load();
        SetProgress(m, 2, 3);
        m.Save();
        var notice = PlayerNotice.For(device.Runtime);
        Assert.Contains("Your progress cannot be saved", notice.Text, StringComparison.Ordinal);
        Assert.Contains(Path.Combine(folder, "save.dat"), notice.Text, StringComparison.Ordinal);
        Assert.Contains(device.Runtime.Log.Errors, e => e.Contains("Progress could not be saved", StringComparison.Ordinal));

        // Once per session: later failures log, the notice is not raised again.
        device.Host.Seconds(GameManager.SaveNoticeSeconds + 1f);
        // The host has run one second past the notice's duration, so the text is gone by itself.
        // Only then does the null after the next failed save prove that no second notice was
        // raised.
        Assert.Null(notice.Text);
        m.Save();
        Assert.Null(notice.Text);
        // ShowOnce returns false for a key already used in this runtime, which confirms that the
        // save notice was raised under SaveNoticeKey and not some other one.
        Assert.False(PlayerNotice.ShowOnce(device.Runtime, GameManager.SaveNoticeKey, "again", 1f));
        Directory.Delete(parent, true);
    }

    [Fact]
    public void A_named_pipe_in_place_of_the_save_neither_hangs_the_load_nor_stops_the_next_save()
    {
        using var device = new Device();
        Assert.True(MakeFifo(device.SavePath));
        device.Manager.Load(); // opening the pipe would wait for a writer for ever
        Assert.Equal(1, device.Manager.maxLevelIndex);
        Assert.True(File.Exists(device.SavePath + ".damaged-1"), "the pipe is moved out of the way");
        SetProgress(device.Manager, 3, 6);
        device.Manager.Save();
        // Reading these bytes also proves that a regular file now stands at the path, as a pipe
        // there would block the read.
        Assert.Equal(6, SaveFormat.Decode(File.ReadAllBytes(device.SavePath)).levelStage);
    }

    /// <summary>
    /// Each row holds a name, a change that spoils a valid save, a reader for the affected fields
    /// and the value expected after loading. Levels are held to 1 to 13, with the current one no
    /// higher than the furthest, so 7 against 3 becomes 3. Stages are held to 0 to 37, and a time
    /// that is NaN, zero or negative becomes infinity, while 75 survives. The times row keeps
    /// twelve entries (four plus eight), so its length is not what gets repaired.
    /// </summary>
    public static TheoryData<string, Action<PlayerData>, Func<GameManager, object>, object> Implausible => new()
    {
        { "level 99", d => { d.levelIndex = 99; d.currentLevelIndex = 99; }, m => (m.maxLevelIndex, m.currentLevelIndex), (13, 13) },
        { "level 0", d => { d.levelIndex = 0; d.currentLevelIndex = -4; }, m => (m.maxLevelIndex, m.currentLevelIndex), (1, 1) },
        { "current level past the furthest", d => { d.levelIndex = 3; d.currentLevelIndex = 7; }, m => (m.maxLevelIndex, m.currentLevelIndex), (3, 3) },
        { "stage 100000", d => d.levelStage = 100000, m => m.levelStage, 33 + 3 + 1 }, // past the last chapter's three days
        { "stage -3", d => d.levelStage = -3, m => m.levelStage, 0 },
        { "NaN and 0 times", d => d.levelTimes = [float.NaN, 0f, -2f, 75f, .. Enumerable.Repeat(float.PositiveInfinity, 8)], m => (m.levelTimes[0], m.levelTimes[1], m.levelTimes[2], m.levelTimes[3]), (float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity, 75f) },
        { "negative save index", d => d.saveIndex = -1, m => m.saveIndex, 0 },
    };

    [Theory]
    [MemberData(nameof(Implausible))]
    public void Values_no_game_could_have_saved_are_brought_into_range_on_load_with_a_log_line(string what, Action<PlayerData> spoil, Func<GameManager, object> read, object expected)
    {
        using var device = new Device();
        // Starts from a save that is plausible throughout, so whatever gets repaired comes from
        // the one thing the case spoils.
        var data = new PlayerData { currentLevelIndex = 2, levelIndex = 2, level9Lantern = "Lantern", levelTimes = [.. Enumerable.Repeat(float.PositiveInfinity, 12)], levelStage = 3 };
        spoil(data);
        File.WriteAllBytes(device.SavePath, SaveFormat.Encode(data));
        device.Manager.Load();
        // Both sides are boxed, and tuples compare by value, so the expected tuple must have the
        // same element types as the one the reader returns.
        Assert.Equal(expected, read(device.Manager));
        Assert.Contains(device.Runtime.Log.Entries, e => e.Text.StartsWith("Saved ", StringComparison.Ordinal));

        // What is written back is the repaired progress.
        device.Manager.Save();
        device.Restart();
        device.Manager.Load();
        Assert.Equal(expected, read(device.Manager));
        // The name serves to label the case in the test results and has no influence on the
        // outcome.
        Assert.False(string.IsNullOrEmpty(what));
    }

    [Fact]
    public void A_cloud_folder_setting_with_a_NUL_falls_back_to_the_default_folder_with_an_error()
    {
        var folder = Device.NewTempFolder();
        // The setting is on disk before the service is created for the runtime. The \0 in the
        // middle is a real NUL character, which no file path may contain.
        File.WriteAllText(Path.Combine(folder, CloudSaveService.CloudFolderSettingFile), "/tmp/sync\0/saltlight\n");
        using var runtime = new Engine.Runtime(new Engine.RuntimeOptions { DataFolder = folder, LogToConsole = false });
        var cloud = CloudSaveService.For(runtime);
        Assert.Equal(Path.Combine(folder, CloudSaveService.DefaultCloudFolderName), cloud.CloudFolder);
        Assert.Contains(runtime.Log.Errors, e => e.Contains("names no usable folder", StringComparison.Ordinal));
        Directory.Delete(folder, true);
    }

    [Theory]
    [InlineData("/tmp/a\0b")]
    [InlineData("under a file")]
    public void A_cloud_save_that_throws_still_reports_its_completion_as_failed(string cloudFolder)
    {
        using var device = new Device(cloudOn: true);
        device.Boot();
        // "under a file" is a marker, not a path: it is exchanged here for a folder beneath a
        // plain file, which cannot be created. That path needs the device's own folder, so it
        // cannot be written in the attribute.
        if (cloudFolder == "under a file")
        {
            File.WriteAllText(Path.Combine(device.DataFolder, "blocker"), "");
            cloudFolder = Path.Combine(device.DataFolder, "blocker", "cloud");
        }
        device.Cloud.CloudFolder = cloudFolder;
        var reports = new List<bool>();
        // Both events feed one list, so the order of the requests decides which report is which:
        // the save is asked for first and is expected at index 0. How the load ended is left open;
        // only its answer is counted.
        device.Cloud.SaveCompleted += reports.Add;
        device.Cloud.LoadCompleted += reports.Add;
        device.Cloud.Save();
        device.Cloud.Load();
        device.Settle();
        // Both requests are answered; the save, which could not reach the folder, as failed.
        Assert.Equal(2, reports.Count);
        Assert.False(reports[0]);
        Assert.NotEmpty(device.Runtime.Log.Errors);
    }

    [Fact]
    public void A_wrapped_stamp_in_the_cloud_file_is_brought_to_now_so_later_writes_still_win()
    {
        using var device = new Device(cloudOn: true);
        device.Boot();
        device.Manager.level9Lantern = "Old";
        device.Manager.SetCloudValues();
        device.Settle();
        // Another device's clock wrote a stamp that no clock gives.
        var path = device.Cloud.CloudPath;
        var records = CloudValueFile.Decode(File.ReadAllBytes(path));
        // Only the stamp changes, the value stays "Old". Left as it is, this stamp would outrank
        // any real clock, and the "New" written below would lose to it.
        records["level9Lantern"] = records["level9Lantern"] with { Written = long.MaxValue - 1 };
        File.WriteAllBytes(path, CloudValueFile.Encode(records.Values));

        device.Restart();
        device.Boot();
        Assert.Contains(device.Runtime.Log.Entries, e => e.Text.Contains("stamp out of range", StringComparison.Ordinal));
        device.Manager.level9Lantern = "New";
        device.Manager.SetCloudValues();
        device.Settle();
        // Restarting once more makes the final check depend on what was stored, not on the value
        // still held in the manager's memory.
        device.Restart();
        device.Boot();
        Assert.Equal("New", device.Manager.level9Lantern);
        Assert.All(CloudValueFile.Decode(File.ReadAllBytes(path)).Values, r => Assert.InRange(r.Written, 0, CloudSaveService.LatestPlausibleStamp));
    }
}
