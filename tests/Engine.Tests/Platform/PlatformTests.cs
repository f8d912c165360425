/*
 * Covers small engine services that stand apart from each other: settings, atomic writes, random
 * numbers, noise, rounding, damping, per-runtime references, logging and program identity. Tests
 * about files check what reached the disk, either by reading it back or by opening a second object
 * on the same folder. The log tests use a fresh temporary folder, dispose the log before reading
 * its file, and delete the folder at the end.
 */
using Saltlight.Engine.Platform;

namespace Saltlight.Engine.Tests.Platform;

public class PlatformTests
{
    [Fact]
    public void Settings_survive_a_restart_and_ignore_damaged_lines()
    {
        using var t = new TestRuntime();
        t.Runtime.Settings.SetInt("cloudSave", 1);
        var file = Path.Combine(t.DataFolder, "settings.txt");
        // One line has no equals sign and the other a value that is not an integer. They follow
        // the saved setting, which must still load.
        File.AppendAllText(file, "garbage line\nvolume=loud\n");
        // A second Runtime on the same data folder plays the restart: it has to get cloudSave from
        // the file, not from memory.
        using var again = new Runtime(new RuntimeOptions { DataFolder = t.DataFolder, LogToConsole = false });
        Assert.Equal(1, again.Settings.GetInt("cloudSave"));
        Assert.Equal(5, again.Settings.GetInt("missing", 5));
        // One line for the whole file, naming its first bad line.
        Assert.Single(again.Log.Errors, e => e.Contains("settings.txt is damaged") && e.Contains("garbage line"));
    }

    [Fact]
    public void An_atomic_write_that_dies_before_the_rename_leaves_the_old_file()
    {
        using var t = new TestRuntime();
        var path = Path.Combine(t.DataFolder, "file.bin");
        AtomicFile.Write(path, [1, 2, 3]);
        foreach (var step in new[] { "temp-written", "flushed" })
        {
            // Write calls the callback after each stage, so throwing from it stops the write at
            // that point. Both stages come before the file is replaced, which is why the old bytes
            // must survive.
            Assert.Throws<IOException>(() => AtomicFile.Write(path, [9, 9], null, s =>
            {
                if (s == step)
                {
                    throw new IOException("power cut");
                }
            }));
            Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(path));
        }
        // The third argument names a backup: the previous bytes 1, 2, 3 move there while the path
        // gets 4. It also shows that the two aborted writes do not block a later one.
        AtomicFile.Write(path, [4], path + ".bak");
        Assert.Equal(new byte[] { 4 }, File.ReadAllBytes(path));
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(path + ".bak"));
    }

    [Fact]
    public void Seeded_random_numbers_repeat_and_stay_in_range()
    {
        var a = new Rng(42);
        var b = new Rng(42);
        for (var i = 0; i < 1000; i++)
        {
            var x = a.Range(3, 7);
            // Each draw advances the generator, so a and b must be asked for the same things in
            // the same order to stay in step.
            Assert.Equal(x, b.Range(3, 7));
            // The upper bound is exclusive: Range(3, 7) gives 3, 4, 5 or 6.
            Assert.InRange(x, 3, 6);
            var f = a.Value;
            Assert.Equal(f, b.Value);
            // 0.99999994 is the largest float below 1, so Value may be 0 but not 1.
            Assert.InRange(f, 0f, 0.99999994f);
        }
        Assert.NotEqual(new Rng(1).NextUInt(), new Rng(2).NextUInt());
    }

    [Fact]
    public void Perlin_noise_is_smooth_and_in_zero_to_one()
    {
        // The loop starts at this same point, so its first comparison is a difference of zero;
        // real steps begin at i = 2.
        var previous = Perlin.Noise(0.05f, 3.3f);
        for (var i = 1; i < 2000; i++)
        {
            var v = Perlin.Noise(i * 0.05f, 3.3f);
            Assert.InRange(v, 0f, 1f);
            // Samples lie 0.05 apart, so a limit of 0.1 allows a slope of at most 2. The run
            // reaches x = 99.95 and so crosses many whole numbers, where a lattice noise would
            // show its seams.
            Assert.True(MathF.Abs(v - previous) < 0.1f, "neighbouring samples stay close");
            previous = v;
        }
    }

    /// <summary>
    /// 2.5 goes down to 2 and 3.5 up to 4, because a half goes to its even neighbour; rounding
    /// halves up would give 3 for the first. -0.6 and 1.49 are not halves and go to the nearest
    /// integer.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-2.5f, -2)]
    [InlineData(-0.6f, -1)]
    [InlineData(1.49f, 1)]
    public void Rounding_sends_halves_to_even(float value, int expected) => Assert.Equal(expected, MathUtil.RoundToInt(value));

    [Fact]
    public void Smooth_damp_settles_on_its_target_without_overshoot()
    {
        float x = 0, v = 0;
        for (var i = 0; i < 600; i++)
        {
            // v carries the speed from one call to the next, so it must live outside the loop. 600
            // steps of 1/60 make 10 seconds, over thirty times the smoothing time of 0.3.
            x = MathUtil.SmoothDamp(x, 10f, ref v, 0.3f, 1f / 60f);
            // The small allowance is for float rounding near the target.
            Assert.True(x <= 10f + 1e-4f);
        }
        Assert.Equal(10f, x, 3);
    }

    /// <summary>
    /// An empty type is enough, since Statics finds its entry by type alone.
    /// </summary>
    private sealed class Thing;

    [Fact]
    public void Class_level_references_belong_to_their_runtime()
    {
        using var a = new TestRuntime();
        using var b = new TestRuntime();
        var thing = new Thing();
        a.Runtime.Statics.Set(thing);
        Assert.Same(thing, a.Runtime.Statics.Get<Thing>());
        // The same type is asked for in the other runtime, so a store shared by the process would
        // return thing here.
        Assert.Null(b.Runtime.Statics.Get<Thing>());
    }

    [Fact]
    public void The_log_keeps_plain_and_error_lines_and_rotates_its_file()
    {
        var folder = Path.Combine(Path.GetTempPath(), "saltlight-tests", Guid.NewGuid().ToString("N"));
        using (var log = new Log { WriteToConsole = false })
        {
            // The folder does not exist yet; AttachFile has to create it.
            log.AttachFile(folder, "saltlight.log");
            log.Info("Level Stage before load: 0");
            log.Error("No ledge detected!");
            Assert.Equal(LogLevel.Error, log.Entries.Last().Level);
            Assert.Contains("No ledge detected!", log.Errors);
        }
        using (var log = new Log { WriteToConsole = false })
        {
            // Attaching to a name already in use moves the old file to saltlight.log.1, even
            // though this log writes nothing. The first log must be disposed by then so that its
            // lines are on disk and its file is released.
            log.AttachFile(folder, "saltlight.log");
        }
        Assert.Contains("ERROR No ledge detected!", File.ReadAllText(Path.Combine(folder, "saltlight.log.1")));
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// The columns are the level, whether the console shows debug lines, then the text expected on
    /// standard output, on standard error and in the file. Debug text reaches the console only with
    /// the switch on, but the file in both cases.
    /// </summary>
    [Theory]
    [InlineData(LogLevel.Debug, false, "", "", "nextStage")]
    [InlineData(LogLevel.Debug, true, "nextStage", "", "nextStage")]
    [InlineData(LogLevel.Plain, false, "nextStage", "", "nextStage")]
    [InlineData(LogLevel.Warning, false, "", "WARNING nextStage", "WARNING nextStage")]
    [InlineData(LogLevel.Error, false, "", "ERROR nextStage", "ERROR nextStage")]
    public void Each_log_level_reaches_the_console_streams_it_belongs_on_and_always_the_file(
        LogLevel level, bool showDebug, string stdout, string stderr, string fileLine)
    {
        var folder = Path.Combine(Path.GetTempPath(), "saltlight-tests", Guid.NewGuid().ToString("N"));
        var output = new StringWriter();
        var errors = new StringWriter();
        using (var log = new Log { ConsoleOut = output, ConsoleError = errors, ConsoleShowsDebug = showDebug })
        {
            log.AttachFile(folder, "game.log");
            switch (level)
            {
                case LogLevel.Debug: log.Debug("nextStage"); break;
                case LogLevel.Plain: log.Info("nextStage"); break;
                case LogLevel.Warning: log.Warning("nextStage"); break;
                default: log.Error("nextStage"); break;
            }
            Assert.Equal(level, log.Entries.Single().Level);
            // The entry keeps the bare text; the WARNING and ERROR prefixes appear only in the
            // written lines.
            Assert.Equal("nextStage", log.Entries.Single().Text);
        }

        // TrimEnd drops the line ending, so an empty expectation means that nothing visible went
        // to that stream.
        Assert.Equal(stdout, output.ToString().TrimEnd());
        Assert.Equal(stderr, errors.ToString().TrimEnd());
        Assert.Equal([fileLine], File.ReadAllLines(Path.Combine(folder, "game.log")));
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// The variable is the folder name in capitals plus _DATA, with hyphens kept:
    /// lantern-keeper-test gives LANTERN-KEEPER-TEST_DATA. The title plays no part in it.
    /// </summary>
    [Theory]
    [InlineData("Lantern Keeper", "lantern-keeper-test", "LANTERN-KEEPER-TEST_DATA")]
    [InlineData("Untitled", "untitled", "UNTITLED_DATA")]
    public void The_data_folder_and_log_file_are_named_by_the_program_not_the_engine(string title, string folderName, string variable)
    {
        var app = new AppIdentity(title, folderName);
        var data = Path.Combine(Path.GetTempPath(), "saltlight-tests", Guid.NewGuid().ToString("N"));

        using (var runtime = new Runtime(new RuntimeOptions { App = app, DataFolder = data, LogToFile = true, LogToConsole = false }))
        {
            runtime.Log.Info("started");
            Assert.Same(app, runtime.App);
        }

        Assert.Equal(variable, app.DataEnvironmentVariable);
        // Only the last path segment is compared, because the parent folder depends on the system.
        // The runtime above was given its own data folder instead.
        Assert.Equal(folderName, Path.GetFileName(Folders.DefaultDataFolder(app)));
        Assert.Equal(["started"], File.ReadAllLines(Path.Combine(data, "logs", folderName + ".log")));
        Directory.Delete(data, true);
    }
}
