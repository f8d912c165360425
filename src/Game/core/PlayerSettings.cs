using Saltlight.Engine;
using Saltlight.Engine.Audio;
using Saltlight.Engine.Platform;

namespace Saltlight.Game.Core;

/// <summary>
/// The player's choices, kept as integers in the runtime's settings store (settings.txt) under the
/// names of <see cref="Keys"/>. Every write goes to the file at once and raises <see cref="Changed"/>,
/// so whoever honours a choice reads it by name when it acts (or listens) and no restart is needed.
/// </summary>
/// <remarks>
/// A value out of its range (a hand-edited or damaged file) reads as the default, and the whole set of
/// such values is reported in one log line when the settings are first read; the file is left as it
/// is until the player changes something.
/// </remarks>
public sealed class PlayerSettings
{
    public static class Keys
    {
        public const string MusicVolume = "musicVolume";
        public const string EffectsVolume = "effectsVolume";
        public const string TextSpeed = "textSpeed";
        public const string Fullscreen = "fullscreen";
        public const string ReducedFlashing = "reducedFlashing";
        public const string CameraShake = "cameraShake";
        public const string CloudSave = CloudSaveService.SwitchSetting;
        public const string GhostSpeed = "ghostSpeed";
        public const string SaltByTap = "saltByTap";
        public const string Outlines = "outlines";
        public const string Captions = "captions";
    }

    /// <summary>Volume steps: 0 is silence, <see cref="VolumeSteps"/> full level.</summary>
    public const int VolumeSteps = 10;
    public static readonly int[] GhostSpeeds = [100, 85, 70];

    /// <summary>Each choice: its name, the values it may take (in the order a control steps through them), its default.</summary>
    public static readonly IReadOnlyList<Choice> Choices =
    [
        new(Keys.MusicVolume, Range(0, VolumeSteps), 8),
        new(Keys.EffectsVolume, Range(0, VolumeSteps), VolumeSteps),
        new(Keys.TextSpeed, [0, 1, 2, 3], 1),
        new(Keys.Fullscreen, [0, 1], 0),
        new(Keys.ReducedFlashing, [0, 1], 0),
        new(Keys.CameraShake, [0, 1], 1),
        new(Keys.CloudSave, [0, 1], 0),
        new(Keys.GhostSpeed, GhostSpeeds, 100),
        new(Keys.SaltByTap, [0, 1], 0),
        new(Keys.Outlines, [0, 1], 0),
        new(Keys.Captions, [0, 1], 0),
    ];

    private readonly Runtime runtime;
    private readonly Settings store;

    private PlayerSettings(Runtime runtime)
    {
        this.runtime = runtime;
        store = runtime.Settings;
        var bad = new List<string>();
        foreach (var c in Choices)
        {
            // The cloud switch reads "on" only for 1 and "off" for anything else, so no value of it is damage.
            if (c.Key != Keys.CloudSave && store.HasKey(c.Key) && !c.Allows(store.GetInt(c.Key)))
            {
                bad.Add($"{c.Key}={store.GetInt(c.Key)}");
            }
        }
        if (bad.Count > 0)
        {
            runtime.Log.Error($"Settings out of range, the defaults are used: {string.Join(", ", bad)}");
        }
    }

    /// <summary>The runtime's settings, made on first use.</summary>
    public static PlayerSettings For(Runtime runtime)
    {
        var s = runtime.GetService<PlayerSettings>();
        if (s is null)
        {
            s = new PlayerSettings(runtime);
            runtime.SetService(s);
        }
        return s;
    }

    /// <summary>Raised with the key after every change.</summary>
    public event Action<string>? Changed;

    public static Choice ChoiceOf(string key)
    {
        // Read several times a frame by ghosts and flashes: a plain loop, no closure.
        for (var i = 0; i < Choices.Count; i++)
        {
            if (Choices[i].Key == key)
            {
                return Choices[i];
            }
        }
        throw new ArgumentException($"no setting named {key}", nameof(key));
    }

    /// <summary>The stored value, or the default when it is missing or out of range.</summary>
    public int Get(string key)
    {
        var c = ChoiceOf(key);
        if (key == Keys.CloudSave)
        {
            return CloudSaveService.ReadSwitch(store) ? 1 : 0;
        }
        return store.HasKey(key) && c.Allows(store.GetInt(key)) ? store.GetInt(key) : c.Default;
    }

    /// <summary>Stores a value (one the choice allows; others are refused with a log line) and tells the listeners.</summary>
    public void Set(string key, int value)
    {
        var c = ChoiceOf(key);
        if (!c.Allows(value))
        {
            runtime.Log.Error($"Setting {key} cannot be {value}");
            return;
        }
        store.SetInt(key, value);
        Apply(key);
        Changed?.Invoke(key);
    }

    /// <summary>The next (or, with a negative step, the previous) allowed value, stopping at the ends.</summary>
    public void Step(string key, int step)
    {
        var c = ChoiceOf(key);
        var i = Array.IndexOf(c.Values, Get(key));
        var next = Math.Clamp(i + Math.Sign(step), 0, c.Values.Length - 1);
        if (next != i)
        {
            Set(key, c.Values[next]);
        }
    }

    public int MusicVolume { get => Get(Keys.MusicVolume); set => Set(Keys.MusicVolume, value); }
    public int EffectsVolume { get => Get(Keys.EffectsVolume); set => Set(Keys.EffectsVolume, value); }
    public int TextSpeed { get => Get(Keys.TextSpeed); set => Set(Keys.TextSpeed, value); }
    public bool Fullscreen { get => Get(Keys.Fullscreen) == 1; set => Set(Keys.Fullscreen, value ? 1 : 0); }
    public bool ReducedFlashing { get => Get(Keys.ReducedFlashing) == 1; set => Set(Keys.ReducedFlashing, value ? 1 : 0); }
    public bool CameraShake { get => Get(Keys.CameraShake) == 1; set => Set(Keys.CameraShake, value ? 1 : 0); }
    public bool CloudSave => Get(Keys.CloudSave) == 1;
    public int GhostSpeed { get => Get(Keys.GhostSpeed); set => Set(Keys.GhostSpeed, value); }
    public bool SaltByTap { get => Get(Keys.SaltByTap) == 1; set => Set(Keys.SaltByTap, value ? 1 : 0); }
    public bool Outlines { get => Get(Keys.Outlines) == 1; set => Set(Keys.Outlines, value ? 1 : 0); }
    public bool Captions { get => Get(Keys.Captions) == 1; set => Set(Keys.Captions, value ? 1 : 0); }

    /// <summary>What ghosts' speeds are multiplied by.</summary>
    public float GhostSpeedFactor => GhostSpeed / 100f;

    /// <summary>Whether a camera shake may move the camera: off by choice, and always off with reduced flashing.</summary>
    public bool ShakeAllowed => CameraShake && !ReducedFlashing;

    /// <summary>The window host's fullscreen switch; the desktop sets it, and it is called at once and after each change.</summary>
    public Action<bool>? FullscreenHandler
    {
        get => fullscreenHandler;
        set
        {
            fullscreenHandler = value;
            value?.Invoke(Fullscreen);
        }
    }

    private Action<bool>? fullscreenHandler;

    /// <summary>The mixer the volumes go to; the game's content sets it, and the volumes apply at once.</summary>
    public AudioMixer? Mixer
    {
        get => mixer;
        set
        {
            mixer = value;
            Apply(Keys.MusicVolume);
            Apply(Keys.EffectsVolume);
        }
    }

    private AudioMixer? mixer;

    /// <summary>A volume step in dB: a straight line in loudness from silence to full level.</summary>
    public static float VolumeDb(int step) =>
        step <= 0 ? -80f : Decibels.FromGain(Math.Clamp(step, 0, VolumeSteps) / (float)VolumeSteps);

    private void Apply(string key)
    {
        switch (key)
        {
            case Keys.MusicVolume:
                mixer?.SetFloat("musicVolume", VolumeDb(MusicVolume));
                break;
            case Keys.EffectsVolume:
                var db = VolumeDb(EffectsVolume);
                mixer?.SetFloat("effectsVolume", db);
                mixer?.SetFloat("ambienceVolume", db);
                mixer?.SetFloat("interfaceVolume", db);
                break;
            case Keys.Fullscreen:
                fullscreenHandler?.Invoke(Fullscreen);
                break;
        }
    }

    private static int[] Range(int from, int to) => Enumerable.Range(from, to - from + 1).ToArray();

    public sealed record Choice(string Key, int[] Values, int Default)
    {
        public bool Allows(int value) => Array.IndexOf(Values, value) >= 0;
    }
}
