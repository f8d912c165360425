using Saltlight.Engine;
using Saltlight.Engine.Audio;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.Timing;
using Saltlight.Engine.Tweening;
using Saltlight.Game.Level;

namespace Saltlight.Game.Audio;

/// <summary>
/// The level's music player. Day or night music is an optional intro followed by a loop that
/// repeats without gaps: every segment is scheduled on the audio clock, never started from the
/// frame loop. Two sources take turns, so the idle one is armed for the next repetition while the
/// other sounds (and may ring on past its musical length). At night a second pair plays the ghost
/// layer on the same start times. The music is faded through the mixer's "MusicMasterVolume".
/// </summary>
/// <remarks>
/// Every frame the player only re-arms the source of the pair that has fallen silent, one segment
/// length after the start it scheduled last (<see cref="time"/>), so frame timing never moves the
/// music. A four-bar phrase clock, measured on the audio clock from the start of the music, lets
/// cues wait for the next phrase boundary (<see cref="checkTransition"/>).
/// </remarks>
public sealed class MusicManager : Component
{
    public const string VolumeParameter = "MusicMasterVolume";

    // Scene data.
    public AudioMixer? musicMixer;
    public bool checkTransition;
    public AudioSource? introSource;
    public AudioSource? source;
    public AudioSource? ghostIntroSource;
    public AudioSource? ghostSource;
    public AudioClip? dayIntro;
    public AudioClip? dayMusic;
    public AudioClip? nightIntro;
    public AudioClip? nightMusic;
    public AudioClip? ghostIntro;
    public AudioClip? ghostMusic;
    public float musicBPM;
    public float timeSig;
    public float barsLength;
    public float introBarsLength;
    public float nightBPM;
    public float nightTimeSig;
    public float nightBars;
    public float nightIntroBars;
    public float initVolume = -8f;
    public bool looping = true;

    /// <summary>
    /// Asked at every <see cref="PlayBGMusic"/> which part of the day the level is in. The level
    /// manager hands it over when the level starts; without it <see cref="daytime"/> stays as it is.
    /// </summary>
    public Func<TimeOfDay>? levelTimeOfDay;

    // Playing state.
    public bool playingBaseTrack;
    public bool hasIntro;
    public AudioSource? nextSource;
    public AudioSource? nextGhostSource;
    public double loopSeconds;
    public double introLoopSeconds;
    public double nightLoopSeconds;
    public double nightIntroloopSeconds;
    public bool daytime = true;
    /// <summary>Audio-clock start of the segment scheduled last.</summary>
    public double time;
    public double intervalTimer;
    public double intervalTime;
    public double prevDspTime;
    public float newBPM;

    // Beats per bar of the music that sets the phrase length, and the audio-clock time its phrases
    // count from (the phrase clock must not run while the first segment waits for its start).
    private float phraseTimeSig;
    private double phraseOrigin;
    private TweenHandle fade;
    private Routine? clipSwap;
    private bool noMixerReported;
    private bool initialised;

    /// <summary>The current music player of this runtime: the one created last.</summary>
    public static MusicManager? manager
    {
        get => Runtime.CurrentOrNull?.Statics.Get<MusicManager>();
        set => Runtime.Current.Statics.Set(value);
    }

    public double IntroLoopSeconds => daytime ? introLoopSeconds : nightIntroloopSeconds;
    public double LoopSeconds => daytime ? loopSeconds : nightLoopSeconds;

    /// <summary>Of the music pair, the source that is not <see cref="nextSource"/>: in steady play the one waiting for its scheduled start.</summary>
    public AudioSource? CurrentSource => nextSource == introSource ? source : introSource;

    /// <summary>The audio clock, in seconds.</summary>
    public double DspTime => Runtime.GetService<AudioEngine>()?.dspTime ?? 0.0;

    /// <summary>Seconds of (sig × bars) beats at <paramref name="bpm"/>: the beat count in single precision, the rest in double.</summary>
    public static double BarSeconds(float bpm, float sig, float bars) => (double)(sig * bars) / bpm * 60.0;

    protected override void Awake() => Runtime.Statics.Set(this);

    protected override void Start() => EnsureInitialised();

    // Runs before the first frame, or earlier when a level manager starting in the same frame plays
    // the music first: then the music it scheduled must not be reset by the first-frame set-up.
    private void EnsureInitialised()
    {
        if (initialised)
        {
            return;
        }
        initialised = true;
        SetInitLoopTimes();
        time = prevDspTime = DspTime;
        newBPM = musicBPM;
        phraseTimeSig = timeSig;
        intervalTime = BarSeconds(newBPM, phraseTimeSig, 4f);
    }

    protected override void OnDestroy()
    {
        fade.Cancel();
        if (Runtime.Statics.Get<MusicManager>() == this)
        {
            Runtime.Statics.Set<MusicManager>(null);
        }
    }

    protected override void Update()
    {
        var now = DspTime;
        if (Sounds(source) || Sounds(introSource))
        {
            var from = Math.Max(prevDspTime, phraseOrigin);
            if (now > from)
            {
                intervalTimer += now - from;
            }
            while (intervalTime > 0 && intervalTimer >= intervalTime)
            {
                intervalTimer -= intervalTime;
                intervalTime = BarSeconds(newBPM, phraseTimeSig, 4f);
            }
        }
        else
        {
            intervalTimer = 0;
        }
        if (nextSource is not null && !nextSource.isPlaying && looping)
        {
            ScheduleRepetition();
        }
        prevDspTime = now;
    }

    private void ScheduleRepetition()
    {
        var next = nextSource!;
        var added = hasIntro && !playingBaseTrack ? IntroLoopSeconds : LoopSeconds;
        time += added;
        Log.Debug($"{hasIntro} {added} {next.Name}");
        var current = CurrentSource;
        if (playingBaseTrack && current is not null && next.clip != current.clip)
        {
            // After the intro both sources carry the loop.
            next.clip = current.clip;
            Log.Debug("intro switched");
        }
        if (next.clip is null)
        {
            // Nothing to arm: without this the silent source would be re-armed every frame.
            Log.Error($"Music source {next.Object.Path} has no clip; the music stops here");
            nextSource = null;
            return;
        }
        playingBaseTrack = true;
        next.PlayScheduled(time);
        nextSource = Other(next);
        if (!daytime && nextGhostSource is { } ghost)
        {
            if (ghost == ghostIntroSource && ghostSource is not null && ghost.clip != ghostSource.clip)
            {
                ghost.clip = ghostSource.clip;
            }
            ghost.PlayScheduled(time);
            nextGhostSource = OtherGhost(ghost);
        }
    }

    // ---------------- starting, stopping, fading ----------------

    /// <summary>(Re)starts the music of the current time of day, fading in from silence to <see cref="initVolume"/> (no mixer) or to the given mixer's current level.</summary>
    public void PlayBGMusic(AudioMixer? mixer, float fadeTime)
    {
        EnsureInitialised();
        if (levelTimeOfDay is { } ask)
        {
            daytime = ask() == TimeOfDay.Day;
        }
        var target = initVolume;
        if (mixer is not null && mixer.GetFloat(VolumeParameter, out var current))
        {
            target = current;
        }
        StopAllMusic();
        var intro = daytime ? dayIntro : nightIntro;
        var loop = daytime ? dayMusic : nightMusic;
        // Recomputed for this time of day: the day and the night music may differ in having an intro.
        hasIntro = introSource is not null && intro is not null;
        if (introSource is not null)
        {
            introSource.clip = hasIntro ? intro : loop;
        }
        if (source is not null)
        {
            source.clip = loop;
        }
        Fade(mixer ?? musicMixer, Decibels.Silence, target, fadeTime, stopAtEnd: false);
        newBPM = daytime ? musicBPM : nightBPM;
        phraseTimeSig = daytime ? timeSig : nightTimeSig;
        StartSegment(DspTime + 0.5, hasIntro);
    }

    /// <summary>Fades to silence and then stops every source.</summary>
    public void FadeOutBGMusic(AudioMixer? mixer, float fadeTime)
    {
        var m = mixer ?? musicMixer;
        Fade(m, CurrentVolume(m), Decibels.Silence, fadeTime, stopAtEnd: true);
    }

    /// <summary>Fades "MusicMasterVolume" to <paramref name="targetVolume"/> dB without stopping anything.</summary>
    public void FadeMusicVolume(AudioMixer? mixer, float fadeTime, float targetVolume)
    {
        var m = mixer ?? musicMixer;
        Fade(m, CurrentVolume(m), targetVolume, fadeTime, stopAtEnd: false);
    }

    /// <summary>Stops all four sources at once; a clip swap still waiting for its boundary is dropped too.</summary>
    public void StopAllMusic()
    {
        StopRoutine(clipSwap);
        clipSwap = null;
        StopIfPlaying(introSource);
        StopIfPlaying(source);
        StopIfPlaying(ghostIntroSource);
        StopIfPlaying(ghostSource);
        nextSource = null;
        nextGhostSource = null;
    }

    public void RestartBGM()
    {
        SetInitLoopTimes();
        PlayBGMusic(null, 0.01f);
    }

    public void SetIntroMusic(AudioClip? clip)
    {
        if (introSource is not null)
        {
            introSource.clip = clip;
        }
    }

    public void SetBGMusic(AudioClip? clip)
    {
        if (source is not null)
        {
            source.clip = clip;
        }
    }

    public void SetGhostMusic(AudioClip? introClip, AudioClip? ghostClip)
    {
        if (ghostIntroSource is not null)
        {
            ghostIntroSource.clip = introClip;
        }
        if (ghostSource is not null)
        {
            ghostSource.clip = ghostClip;
        }
    }

    /// <summary>With looping off the segment already scheduled plays out and nothing follows it.</summary>
    public void SetLooping(bool loop) => looping = loop;

    /// <summary>
    /// Swaps the music to a new intro and loop at the coming phrase boundary: the waiting source takes
    /// the intro now, and one second past the boundary the source that then waits takes the loop.
    /// </summary>
    public void SetSourceClips(AudioClip? intro, AudioClip? clip)
    {
        EnsureInitialised();
        StopRoutine(clipSwap);
        clipSwap = StartRoutine(SwapClips(intro, clip));
    }

    private IEnumerator<Wait> SwapClips(AudioClip? intro, AudioClip? clip)
    {
        Log.Debug("set source clips");
        if (CurrentSource is { } waiting)
        {
            // A cue without an intro starts straight with its loop.
            waiting.clip = intro ?? clip;
        }
        var wait = intervalTime - PhrasePosition() + 1.0;
        Log.Debug(wait.ToString());
        var resumeAt = DspTime + wait;
        // On the audio clock, which runs on while the game is paused.
        yield return Wait.Until(() => DspTime >= resumeAt);
        if (!looping || CurrentSource is not { } armed)
        {
            yield break;
        }
        Log.Debug("source set");
        armed.clip = clip;
        // By now the frame loop has armed this source for the end of the cue's intro (time); taking
        // that exact start keeps the seam sample-accurate whatever frame this resumes in.
        var now = DspTime;
        armed.PlayScheduled(time > now ? time : now + IntroLoopSeconds - 1.0);
    }

    public void SetLoopTimes(float bpm, float sig, float bars, float introBars, bool day)
    {
        EnsureInitialised();
        var a = BarSeconds(bpm, sig, bars);
        var i = BarSeconds(bpm, sig, introBars);
        if (day)
        {
            loopSeconds = a;
            introLoopSeconds = i;
        }
        else
        {
            nightLoopSeconds = a;
            nightIntroloopSeconds = i;
            Log.Debug($"{i} {a}");
        }
        hasIntro = introSource is not null && introSource.clip is not null;
        if (checkTransition)
        {
            daytime = day;
        }
        newBPM = bpm;
        phraseTimeSig = sig;
    }

    public void SetInitLoopTimes()
    {
        loopSeconds = BarSeconds(musicBPM, timeSig, barsLength);
        introLoopSeconds = BarSeconds(musicBPM, timeSig, introBarsLength);
        nightLoopSeconds = BarSeconds(nightBPM, nightTimeSig, nightBars);
        nightIntroloopSeconds = BarSeconds(nightBPM, nightTimeSig, nightIntroBars);
        SetGhostMusic(ghostIntro, ghostMusic);
        hasIntro = introSource is not null && (daytime ? dayIntro is not null : nightIntro is not null);
    }

    /// <summary>Starts the intro on <see cref="introSource"/> <paramref name="delay"/> seconds from now, at the normal level.</summary>
    public void PlayIntro(float delay)
    {
        EnsureInitialised();
        SetVolumeNow(initVolume);
        StartSegment(DspTime + delay, withIntro: true);
    }

    /// <summary>Starts the loop on <see cref="source"/> <paramref name="delay"/> seconds from now, at the normal level.</summary>
    public void PlayNoIntro(float delay)
    {
        EnsureInitialised();
        SetVolumeNow(initVolume);
        StartSegment(DspTime + delay, withIntro: false);
    }

    /// <summary>The waiting source starts the cue's intro at the next four-bar boundary, where the sounding one stops.</summary>
    public void ScheduleCueIntro() => ScheduleCue(withIntro: true);

    /// <summary>The waiting source starts the cue's loop at the next four-bar boundary, where the sounding one stops.</summary>
    public void ScheduleCueNoIntro() => ScheduleCue(withIntro: false);

    private void ScheduleCue(bool withIntro)
    {
        EnsureInitialised();
        playingBaseTrack = !withIntro;
        hasIntro = withIntro;
        time = DspTime + intervalTime - PhrasePosition();
        var waiting = CurrentSource;
        waiting?.PlayScheduled(time);
        if (nextSource is { } sounding)
        {
            sounding.SetScheduledEndTime(time);
        }
        else
        {
            // From silence there is nothing to stop; the other source follows the new music.
            nextSource = Other(waiting);
        }
        // The old ghost layer ends at the boundary too (rescheduling the same source below restarts it).
        nextGhostSource?.SetScheduledEndTime(time);
        if (!daytime)
        {
            var first = withIntro ? ghostIntroSource : ghostSource;
            first?.PlayScheduled(time);
            nextGhostSource = withIntro ? ghostSource : ghostIntroSource;
        }
    }

    // ---------------- helpers ----------------

    private void StartSegment(double at, bool withIntro)
    {
        playingBaseTrack = !withIntro;
        time = at;
        var first = withIntro ? introSource : source;
        first?.PlayScheduled(time);
        nextSource = withIntro ? source : introSource;
        if (!daytime)
        {
            var ghostFirst = withIntro ? ghostIntroSource : ghostSource;
            ghostFirst?.PlayScheduled(time);
            nextGhostSource = withIntro ? ghostSource : ghostIntroSource;
        }
        // New music: its phrases count from its first sample.
        phraseOrigin = time;
        intervalTimer = 0;
        intervalTime = BarSeconds(newBPM, phraseTimeSig, 4f);
    }

    /// <summary>How far into the current phrase the audio clock is now (the frame loop adds up to its last frame).</summary>
    private double PhrasePosition()
    {
        if (!Sounds(source) && !Sounds(introSource))
        {
            return 0;
        }
        var from = Math.Max(prevDspTime, phraseOrigin);
        var now = DspTime;
        return intervalTimer + (now > from ? now - from : 0);
    }

    private void Fade(AudioMixer? mixer, float from, float to, float seconds, bool stopAtEnd)
    {
        fade.Cancel();
        if (mixer is null)
        {
            ReportNoMixer();
            if (stopAtEnd)
            {
                StopAllMusic();
            }
            return;
        }
        var tweens = Tweens.Install(Runtime);
        mixer.SetFloat(VolumeParameter, from);
        fade = tweens.Value(from, to, Math.Max(0f, seconds), v => mixer.SetFloat(VolumeParameter, v), Object);
        if (stopAtEnd)
        {
            fade.SetOnComplete(StopAllMusic);
        }
    }

    /// <summary>Sets "MusicMasterVolume" of the player's mixer at once, ending any fade in progress.</summary>
    internal void SetVolumeNow(float db)
    {
        fade.Cancel();
        if (musicMixer is null)
        {
            ReportNoMixer();
            return;
        }
        musicMixer.SetFloat(VolumeParameter, db);
    }

    private static float CurrentVolume(AudioMixer? mixer) =>
        mixer is not null && mixer.GetFloat(VolumeParameter, out var v) ? v : Decibels.Silence;

    private void ReportNoMixer()
    {
        if (!noMixerReported)
        {
            noMixerReported = true;
            Log.Error($"The music player on {Object.Path} has no music mixer; the music is not faded");
        }
    }

    private AudioSource? Other(AudioSource? s) => s == introSource ? source : introSource;

    private AudioSource? OtherGhost(AudioSource? s) => s == ghostIntroSource ? ghostSource : ghostIntroSource;

    // A scheduled source counts as playing.
    private static bool Sounds(AudioSource? s) => s is not null && s.isPlaying;

    private static void StopIfPlaying(AudioSource? s)
    {
        if (s is not null && s.isPlaying)
        {
            s.Stop();
        }
    }
}
