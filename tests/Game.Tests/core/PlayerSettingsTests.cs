/*
 * Checks how player settings are read, stepped, stored and passed to the mixer, and that a damaged
 * settings.txt costs neither the boot nor the saved progress. Most tests start a GameHarness and
 * fetch the settings from its runtime with PlayerSettings.For. Where the disk matters, the folder
 * is filled before the harness is created, so that the run under test finds the prepared files.
 * The last test goes one layer down and opens the Settings store directly on a file.
 */
using Saltlight.Engine.Platform;
using Saltlight.Game.Core;

namespace Saltlight.Game.Tests.Core;

public sealed class PlayerSettingsTests
{
    /// <summary>
    /// Taken from Choices, so a setting added there is covered by the damaged-file test without an
    /// edit here.
    /// </summary>
    private static readonly string[] Names = PlayerSettings.Choices.Select(c => c.Key).ToArray();

    /// <summary>
    /// A damaged settings file: what it holds, and the music volume read from it afterwards (the one
    /// value some cases keep because its own line is sound).
    /// </summary>
    public static TheoryData<string, byte[], int> DamagedFiles => new()
    {
        { "a value that is not a number", "musicVolume=loud\n"u8.ToArray(), 8 },
        { "binary rubbish", [0, 1, 2, 0xff, 0xfe, 0x3d, 0x80, 10, 0x9c, 0x3d, 0x3d], 8 },
        { "values out of range", "musicVolume=99\nghostSpeed=50\ntextSpeed=-1\n"u8.ToArray(), 8 },
        { "a number too large for an integer", "musicVolume=99999999999999999\n"u8.ToArray(), 8 },
        { "a line without a value", "captions\n"u8.ToArray(), 8 },
        { "a line without a name", "=4\n"u8.ToArray(), 8 },
        { "cut off in the middle of a line", "musicVolume=3\noutlin"u8.ToArray(), 3 },
        { "a decimal value", "musicVolume=0.5\n"u8.ToArray(), 8 },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_settings_file_gives_the_defaults_one_log_line_and_keeps_the_progress(string what, byte[] file, int music)
    {
        var folder = Device.NewTempFolder();
        // Progress is written beside the bad settings so the last assertion can show that the
        // damage did not spill over: level 2 differs from the 1 of a fresh start.
        GameHarness.WriteProgress(folder, m =>
        {
            m.maxLevelIndex = 2;
            m.currentLevelIndex = 2;
        });
        File.WriteAllBytes(Path.Combine(folder, "settings.txt"), file);
        using var g = new GameHarness(folder);
        g.UntilScene("TitleScreen", 120);
        var settings = PlayerSettings.For(g.Runtime);
        Assert.Equal(music, settings.MusicVolume);
        // Music volume is left out because it was checked against its own expected value: the
        // cut-off file still yields 3 from its complete first line, while the settings here must
        // fall back to their defaults.
        foreach (var name in Names.Where(n => n != PlayerSettings.Keys.MusicVolume))
        {
            Assert.True(settings.Get(name) == PlayerSettings.ChoiceOf(name).Default, $"{what}: {name} reads {settings.Get(name)}");
        }
        // One line is expected per file, not per bad entry: the out-of-range case has three bad
        // lines and must still log a single error.
        var settingsErrors = g.Runtime.Log.Errors.Where(e => e.Contains("Settings", StringComparison.Ordinal)).ToList();
        Assert.True(settingsErrors.Count == 1, $"{what}: {string.Join(" | ", settingsErrors)}");
        Assert.Equal(2, g.Manager.maxLevelIndex);
    }

    [Fact]
    public void A_folder_in_place_of_the_settings_file_gives_the_defaults_and_one_log_line()
    {
        var folder = Device.NewTempFolder();
        // A directory under that name cannot be read as a file, so this covers a failing read
        // instead of bad content.
        Directory.CreateDirectory(Path.Combine(folder, "settings.txt"));
        using var g = new GameHarness(folder);
        g.UntilScene("TitleScreen", 120);
        Assert.Equal(8, PlayerSettings.For(g.Runtime).MusicVolume);
        Assert.Single(g.Runtime.Log.Errors, e => e.Contains("Settings", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_setting_survives_a_restart()
    {
        var folder = Device.NewTempFolder();
        // A value other than the default for each, the last allowed one.
        var chosen = PlayerSettings.Choices.ToDictionary(c => c.Key, c => c.Values.Last(v => v != c.Default));
        // The first harness is disposed before the second opens the same folder, so the values can
        // only come back from disk.
        using (var first = new GameHarness(folder))
        {
            var s = PlayerSettings.For(first.Runtime);
            foreach (var (key, value) in chosen)
            {
                s.Set(key, value);
            }
        }
        using var second = new GameHarness(folder);
        var again = PlayerSettings.For(second.Runtime);
        foreach (var (key, value) in chosen)
        {
            Assert.True(again.Get(key) == value, $"{key} came back as {again.Get(key)}, not {value}");
        }
        Assert.DoesNotContain(second.Runtime.Log.Errors, e => e.Contains("Settings", StringComparison.Ordinal));
    }

    /// <summary>
    /// The expected decibels follow 20·log10(step / 10): step 5 gives 20·log10(0.5) = −6.0206 and
    /// step 10 gives 0. Step 0 has no logarithm, so it is pinned to −80. Two settings are changed
    /// but four mixer parameters must follow.
    /// </summary>
    [Theory]
    [InlineData(0, -80f)]
    [InlineData(5, -6.0206f)]
    [InlineData(10, 0f)]
    public void A_volume_change_reaches_the_mixer_at_once(int step, float db)
    {
        using var g = new GameHarness();
        var s = PlayerSettings.For(g.Runtime);
        var mixer = GameContent.Of(g.Runtime)!.Library.Mixer(GameContent.MixerName)!;
        s.MusicVolume = step;
        s.EffectsVolume = step;
        foreach (var parameter in new[] { "musicVolume", "effectsVolume", "ambienceVolume", "interfaceVolume" })
        {
            Assert.True(mixer.GetFloat(parameter, out var v), parameter);
            Assert.Equal(db, v, 3);
        }
    }

    [Fact]
    public void Stepping_stops_at_the_ends_and_a_refused_value_changes_nothing()
    {
        using var g = new GameHarness();
        var s = PlayerSettings.For(g.Runtime);
        var changes = new List<string>();
        s.Changed += changes.Add;
        // The ghost speed choices run downwards here, so a step of +1 goes from 85 to 70. The
        // second step is already at the end and must neither move the value nor raise Changed.
        s.GhostSpeed = 85;
        s.Step(PlayerSettings.Keys.GhostSpeed, 1);
        s.Step(PlayerSettings.Keys.GhostSpeed, 1);
        Assert.Equal(70, s.GhostSpeed);
        s.Step(PlayerSettings.Keys.TextSpeed, -1);
        s.Step(PlayerSettings.Keys.TextSpeed, -1);
        Assert.Equal(0, s.TextSpeed);
        s.Set(PlayerSettings.Keys.GhostSpeed, 90);
        Assert.Equal(70, s.GhostSpeed);
        // Setting 85 and the first step make two ghostSpeed entries, the first step down makes one
        // for textSpeed. The steps past the ends and the refused 90 add none.
        Assert.Equal(["ghostSpeed", "ghostSpeed", "textSpeed"], changes);
        // The fallback of −1 tells a stored 0 from a missing entry.
        Assert.Equal(0, g.Runtime.Settings.GetInt("textSpeed", -1));
    }

    [Fact]
    public void The_store_reports_a_sound_file_as_undamaged()
    {
        var folder = Device.NewTempFolder();
        var path = Path.Combine(folder, "settings.txt");
        // The blank line and the spaces around name and value are deliberate: neither may count as
        // damage.
        File.WriteAllText(path, "musicVolume=4\n\n  textSpeed = 2 \n");
        using var log = new Log { WriteToConsole = false };
        var store = new Settings(path, log);
        Assert.Equal(0, store.DamagedLines);
        Assert.Equal(4, store.GetInt("musicVolume"));
        Assert.Equal(2, store.GetInt("textSpeed"));
        Assert.Empty(log.Errors);
    }
}
