/*
 * Plants folders, pipes, oversized files, noise and bad paths where the engine expects ordinary
 * files, and checks the answer: default settings, null, an empty result or a particular exception.
 * The tests work in the data folder of a TestRuntime and create that folder before planting
 * anything in it. MakeFifo runs the system's mkfifo and serves both the settings cases and the
 * bounded read.
 */
using System.Diagnostics;
using Saltlight.Engine.Platform;

namespace Saltlight.Engine.Tests.Platform;

/// <summary>What the engine's file readers and writers make of things that are not the file they expect.</summary>
public class HostileFileTests
{
    /// <summary>Puts a named pipe at the path; false where the system has no mkfifo.</summary>
    public static bool MakeFifo(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return false;
        }
        using var p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false });
        p!.WaitForExit();
        // A nonzero exit code, as when something already exists at the path, also gives false.
        return p.ExitCode == 0;
    }

    /// <summary>
    /// Each row holds a label, an action that plants the file, and text an error line must contain;
    /// null skips the log check. MaxFileBytes + 1 is the smallest size over the cap. In the last
    /// row one line lacks a name and the other a value, hence 2 ignored.
    /// </summary>
    public static TheoryData<string, Action<string>, string?> HostileSettings => new()
    {
        { "a folder named settings.txt", p => Directory.CreateDirectory(p), "is a folder" },
        { "a named pipe", p => Assert.True(MakeFifo(p)), null },
        { "larger than the cap", p => File.WriteAllBytes(p, new byte[Settings.MaxFileBytes + 1]), "larger than" },
        { "binary noise", p => File.WriteAllBytes(p, [0xff, 0xfe, 0x00, 0x3d, 0x0a, 0x80]), null },
        { "a name with no value", p => File.WriteAllText(p, "=5\ncloudSave=\n"), "2 line(s) ignored" },
    };

    [Theory]
    [MemberData(nameof(HostileSettings))]
    public void A_settings_file_that_cannot_be_used_gives_the_defaults_and_a_log_line_never_a_crash(string what, Action<string> make, string? logged)
    {
        using var t = new TestRuntime();
        Directory.CreateDirectory(t.DataFolder);
        var path = Path.Combine(t.DataFolder, "settings.txt");
        make(path);
        // This second Runtime on the same folder is the one under test, so it must be created
        // after the file is planted.
        using var runtime = new Runtime(new RuntimeOptions { DataFolder = t.DataFolder, LogToConsole = false });
        // 7 is the fallback passed in, so getting it back shows that no cloudSave value was taken
        // from the file.
        Assert.Equal(7, runtime.Settings.GetInt("cloudSave", 7));
        if (logged != null)
        {
            Assert.Contains(runtime.Log.Errors, e => e.Contains(logged, StringComparison.Ordinal));
        }
        Assert.False(string.IsNullOrEmpty(what));
    }

    [Fact]
    public void A_bounded_read_never_opens_a_pipe_and_refuses_oversized_files_before_reading()
    {
        using var t = new TestRuntime();
        Directory.CreateDirectory(t.DataFolder);
        var pipe = Path.Combine(t.DataFolder, "pipe");
        Assert.True(MakeFifo(pipe));
        // Opening a pipe with no writer would block this thread for ever.
        Assert.Empty(BoundedFile.Read(pipe, 100)!);

        var big = Path.Combine(t.DataFolder, "big");
        File.WriteAllBytes(big, new byte[101]);
        Assert.Contains("larger than 100 bytes", Assert.Throws<InvalidDataException>(() => BoundedFile.Read(big, 100)).Message, StringComparison.Ordinal);
        // The same 101 bytes pass with a cap of 101 and fail with 100, so the cap itself is still
        // allowed.
        Assert.Equal(101, BoundedFile.Read(big, 101)!.Length);

        // A missing file gives null, while the pipe above gave an empty result, so callers can
        // tell the two apart.
        Assert.Null(BoundedFile.Read(Path.Combine(t.DataFolder, "none"), 100));
        Assert.Throws<UnauthorizedAccessException>(() => BoundedFile.Read(t.DataFolder, 100));
        Assert.Throws<IOException>(() => BoundedFile.Read(t.DataFolder + "/a\0b", 100));
    }

    [Fact]
    public void An_atomic_write_flushes_the_folder_after_the_rename_and_refuses_a_path_with_a_NUL()
    {
        using var t = new TestRuntime();
        Directory.CreateDirectory(t.DataFolder);
        var path = Path.Combine(t.DataFolder, "file.bin");
        var steps = new List<string>();
        AtomicFile.Write(path, [1, 2], null, steps.Add);
        // The callback receives each stage's name once it is done. Windows has no folder flush,
        // which matches FlushFolder returning false there.
        Assert.Equal(OperatingSystem.IsWindows() ? ["temp-written", "flushed", "replaced"] : ["temp-written", "flushed", "replaced", "folder-flushed"], steps);
        Assert.Equal(!OperatingSystem.IsWindows(), AtomicFile.FlushFolder(t.DataFolder));
        Assert.False(AtomicFile.FlushFolder(Path.Combine(t.DataFolder, "no such folder")));

        var e = Assert.Throws<IOException>(() => AtomicFile.Write(Path.Combine(t.DataFolder, "bad\0name"), [1]));
        // The message must show the NUL as a backslash and a zero, not as the raw character.
        Assert.Contains("\\0", e.Message, StringComparison.Ordinal);
    }
}
