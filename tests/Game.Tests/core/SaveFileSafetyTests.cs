/*
 * Exercises saving and loading of progress on a Device whose data folder outlives a restart. A
 * test saves through the manager, breaks the files or stops the save halfway, then calls Restart
 * and Load and compares the progress that comes back. The rule behind the expectations is that
 * save.dat is used if it is sound, then save.dat.bak, then the initial progress. A damaged
 * save.dat is kept under a numbered .damaged name. Load has to be called after Restart before the
 * progress is compared.
 */
using Saltlight.Engine.Platform;
using Saltlight.Game.Core;

namespace Saltlight.Game.Tests.Core;

/// <summary>What survives a crash during a save, and what a load makes of damaged files.</summary>
public class SaveFileSafetyTests
{
    /// <summary>
    /// A private type of its own, because Assert.Throws accepts only the exact type: a real I/O
    /// failure during the save would fail the test instead of passing for the simulated crash.
    /// </summary>
    private sealed class Crash(string step) : Exception("process died after " + step);

    /// <summary>
    /// Level, stage and first level time are compared as one tuple, so a load that mixes old and
    /// new progress fails too.
    /// </summary>
    private static (int level, int stage, float time) Progress(GameManager m) => (m.maxLevelIndex, m.levelStage, m.levelTimes[0]);

    private static void SetProgress(GameManager m, int level, int stage, float time)
    {
        m.currentLevelIndex = level;
        m.maxLevelIndex = level;
        m.levelStage = stage;
        m.levelTimes[0] = time;
    }

    /// <summary>
    /// Gives 13 cases: five crash points with and without a backup, plus three for the very first
    /// save. That one has no backup cases, as there is no earlier save.dat to copy.
    /// </summary>
    public static TheoryData<string, bool, bool> CrashPoints()
    {
        var data = new TheoryData<string, bool, bool>();
        foreach (var step in new[] { "temp-written", "flushed", "backup", "torn-backup", "replaced" })
        {
            data.Add(step, true, true);   // old progress in save.dat and save.dat.bak
            data.Add(step, true, false);  // old progress in save.dat only
        }
        data.Add("temp-written", false, false); // the very first save
        data.Add("flushed", false, false);
        data.Add("replaced", false, false);
        return data;
    }

    [Theory]
    [MemberData(nameof(CrashPoints))]
    public void A_crash_at_any_step_of_a_save_leaves_the_old_or_the_new_progress(string crashAfter, bool hadSave, bool hadBackup)
    {
        using var device = new Device();
        var m = device.Manager;
        // What a fresh start holds; it stays the expected result when nothing was saved before the
        // crash.
        var old = (level: 1, stage: 0, time: float.PositiveInfinity);
        if (hadSave)
        {
            // Each save turns the previous save.dat into the backup. With hadBackup, save.dat ends
            // up with level 3 and the backup with level 2, so a load that wrongly picks the backup
            // shows up.
            SetProgress(m, 2, 3, 90f);
            if (hadBackup)
            {
                m.Save();
            }
            SetProgress(m, 3, 5, 80f);
            m.Save();
            old = (3, 5, 80f);
        }
        SetProgress(m, 4, 8, 70f);
        // "torn-backup" is not a step the store reports. It is staged by stopping after "flushed"
        // and writing half a backup by hand.
        var step = crashAfter == "torn-backup" ? "flushed" : crashAfter;
        // Hooked in only after the preparing saves, so that just the save of level 4 is
        // interrupted.
        m.Store.AfterStep = s =>
        {
            if (s != step)
            {
                return;
            }
            if (crashAfter == "torn-backup")
            {
                // Died while copying save.dat to the backup: half a file.
                var bytes = File.ReadAllBytes(device.SavePath);
                File.WriteAllBytes(device.SavePath + ".bak", bytes[..(bytes.Length / 2)]);
            }
            throw new Crash(s);
        };
        Assert.Throws<Crash>(m.Save);

        device.Restart();
        device.Manager.Load();
        var after = Progress(device.Manager);
        // Replacing save.dat is the point where the new progress takes over. A crash after
        // "flushed" with an earlier save must give (3, 5, 80); on a first save it gives (1, 0,
        // +infinity).
        var expected = crashAfter == "replaced" ? (4, 8, 70f) : old;
        Assert.Equal(expected, after);
    }

    [Fact]
    public void First_start_keeps_the_initial_progress_without_errors()
    {
        using var device = new Device();
        device.Manager.Load();
        var m = device.Manager;
        Assert.Equal((1, 1, 0, 0), (m.currentLevelIndex, m.maxLevelIndex, m.levelStage, m.CurrentLevelStage));
        Assert.All(m.levelTimes, t => Assert.Equal(float.PositiveInfinity, t));
        Assert.Empty(device.Runtime.Log.Errors);
        Assert.True(device.Runtime.Log.Contains("Level Stage before load: 0"));
        Assert.True(device.Runtime.Log.Contains("Level Stage after load: 0"));
        Assert.True(device.Runtime.Log.Contains("Cloud Save Index: 0 Local Save Index: 0"));
    }

    [Fact]
    public void A_damaged_save_falls_back_to_the_backup_and_is_kept_aside_under_a_fresh_name()
    {
        using var device = new Device();
        var m = device.Manager;
        SetProgress(m, 2, 3, 90f);
        m.Save();
        SetProgress(m, 3, 5, 80f);
        m.Save(); // save.dat.bak now holds level 2

        File.WriteAllText(device.SavePath, "not a save");
        // Occupies the first number, so the load has to pick the next free one and leave this file
        // as it is.
        File.WriteAllText(device.SavePath + ".damaged-1", "an earlier damaged file");
        device.Restart();
        device.Manager.Load();

        Assert.Equal((2, 3, 90f), Progress(device.Manager));
        Assert.Equal("an earlier damaged file", File.ReadAllText(device.SavePath + ".damaged-1"));
        Assert.Equal("not a save", File.ReadAllText(device.SavePath + ".damaged-2"));
        Assert.Contains(device.Runtime.Log.Errors, e => e.Contains("save.dat is damaged (no serialization header", StringComparison.Ordinal)
            && e.Contains("save.dat.damaged-2", StringComparison.Ordinal));

        // The next save must not make the damaged file or the older good copy disappear.
        device.Manager.Save();
        Assert.True(File.Exists(device.SavePath + ".damaged-2"));
        device.Restart();
        device.Manager.Load();
        Assert.Equal((2, 3, 90f), Progress(device.Manager));
    }

    [Fact]
    public void Two_damaged_files_leave_the_initial_progress_and_the_boot_goes_on()
    {
        using var device = new Device();
        // The two files are bad in different ways: three bytes are too short for a save, and the
        // backup is 10 bytes over the limit of 1 << 20.
        File.WriteAllBytes(device.SavePath, [0, 1, 2]);
        File.WriteAllBytes(device.SavePath + ".bak", new byte[(1 << 20) + 10]);
        device.Manager.maxLevelIndex = 1;
        device.Manager.Load();
        Assert.Equal((1, 0, float.PositiveInfinity), Progress(device.Manager));
        Assert.Contains(device.Runtime.Log.Errors, e => e.Contains("larger than 1 MiB", StringComparison.Ordinal));
        Assert.True(device.Runtime.Log.Contains("Level Stage after load: 0"));
    }

    [Fact]
    public void Truncated_and_bit_flipped_saves_never_escape_and_load_as_the_backup_or_the_start()
    {
        using var device = new Device();
        var m = device.Manager;
        SetProgress(m, 2, 3, 90f);
        m.Save();
        // The second save makes these bytes the backup. They are kept because each case below
        // writes its backup anew.
        var backupBytes = File.ReadAllBytes(device.SavePath);
        SetProgress(m, 5, 14, 42f);
        m.Save();
        var good = File.ReadAllBytes(device.SavePath);

        // The fixed seed gives the same flips on each run, so a failing case can be repeated.
        var rng = new Rng(20240607);
        var cases = new List<(byte[] save, bool backupDamaged)>();
        // Covers lengths 0 to good.Length − 13, cuts that reach into the object graph. Each fifth
        // case gets a damaged backup as well.
        for (var len = 0; len < good.Length - 12; len++)
        {
            cases.Add((good[..len], len % 5 == 0));
        }
        // Cut exactly before the check trailer, the file is a complete older-style save of the new
        // progress, which is right to load; every other cut is damage.
        for (var len = good.Length - 11; len < good.Length; len++)
        {
            cases.Add((good[..len], false));
        }
        for (var i = 0; i < 300; i++)
        {
            var bytes = (byte[])good.Clone();
            var flips = 1 + rng.Range(0, 3);
            for (var f = 0; f < flips; f++)
            {
                bytes[rng.Range(0, bytes.Length)] ^= (byte)(1 << rng.Range(0, 8));
            }
            // Two flips can hit the same bit and cancel out. Such a copy is a sound save and would
            // rightly load as level 5, so it is not a damage case.
            if (!bytes.AsSpan().SequenceEqual(good))
            {
                cases.Add((bytes, i % 7 == 0));
            }
        }

        foreach (var (save, backupDamaged) in cases)
        {
            // The pattern also removes the .damaged files of the previous case. Left in place,
            // they would push the next one to .damaged-2, and the check for .damaged-1 would pass
            // on a stale file.
            foreach (var f in Directory.GetFiles(device.DataFolder, "save.dat*"))
            {
                File.Delete(f);
            }
            File.WriteAllBytes(device.SavePath, save);
            File.WriteAllBytes(device.SavePath + ".bak", backupDamaged ? save[..(save.Length / 2)] : backupBytes);
            device.Restart();
            device.Manager.Load(); // must not throw
            var expected = backupDamaged ? (1, 0, float.PositiveInfinity) : (2, 3, 90f);
            Assert.Equal(expected, Progress(device.Manager));
            Assert.True(File.Exists(device.SavePath + ".damaged-1"), "the damaged file is kept aside");
        }
    }
}
