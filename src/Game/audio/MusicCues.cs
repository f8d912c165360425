using Saltlight.Engine.Audio;
using Saltlight.Engine.Scenes;

namespace Saltlight.Game.Audio;

/// <summary>
/// Numbered music cues that scenes, trigger areas and cutscenes (through animation events) switch
/// the level's music player to. The arrays run in parallel, indexed by cue number; an intro may be
/// absent. One set sits on the music player's object; other objects may carry their own.
/// </summary>
public sealed class MusicCues : Component
{
    public AudioClip?[] intros = [];
    public AudioClip?[] cues = [];
    public AudioClip?[] ghostIntros = [];
    public AudioClip?[] ghostCues = [];
    public int[] bpm = [];
    /// <summary>Beats per bar.</summary>
    public int[] timeSig = [];
    public float[] bars = [];
    public float[] introBars = [];
    /// <summary>The cue counts as day music.</summary>
    public bool[] daytime = [];
    /// <summary>Seconds from the call to the start, when cues do not wait for the phrase boundary.</summary>
    public float[] delay = [];

    /// <summary>
    /// Switches to cue <paramref name="index"/>: at the next four-bar boundary when the player's
    /// checkTransition is on, otherwise after the cue's delay.
    /// </summary>
    public void PlayMusicCue(int index)
    {
        var m = Player(nameof(PlayMusicCue));
        if (m is null)
        {
            return;
        }
        var k = index;
        if (k < 0 || k >= cues.Length || k >= bpm.Length || k >= timeSig.Length || k >= bars.Length)
        {
            Log.Error($"Music cue {index} on {Object.Path} is not set up ({cues.Length} cues)");
            return;
        }
        var intro = At(intros, k);
        var loop = cues[k];
        if (m.checkTransition)
        {
            m.SetSourceClips(intro, loop);
        }
        else
        {
            m.SetIntroMusic(intro);
            m.SetBGMusic(loop);
        }
        m.SetGhostMusic(At(ghostIntros, k), At(ghostCues, k));
        m.SetLoopTimes(bpm[k], timeSig[k], bars[k], k < introBars.Length ? introBars[k] : 0f, k >= daytime.Length || daytime[k]);
        var wait = k < delay.Length ? delay[k] : 0f;
        if (intro is not null)
        {
            if (m.checkTransition)
            {
                m.ScheduleCueIntro();
            }
            else
            {
                m.PlayIntro(wait);
            }
        }
        else if (m.checkTransition)
        {
            m.ScheduleCueNoIntro();
        }
        else
        {
            m.PlayNoIntro(wait);
        }
    }

    /// <summary>Recomputes the player's lengths from its own settings and restarts its music.</summary>
    public void RestartBGM()
    {
        if (Player(nameof(RestartBGM)) is { } m)
        {
            m.SetInitLoopTimes();
            m.PlayBGMusic(null, 0.01f);
        }
    }

    public void SetLooping(int loop)
    {
        if (Player(nameof(SetLooping)) is { } m)
        {
            m.looping = loop != 0;
        }
    }

    public void SetCheckTransition(int trans)
    {
        if (Player(nameof(SetCheckTransition)) is { } m)
        {
            m.checkTransition = trans != 0;
        }
    }

    /// <summary>Plays one clip on the player's loop source a quarter second from now, at the normal level; anything but a clip plays nothing.</summary>
    public void PlayOneShotCue(object? clip)
    {
        if (Player(nameof(PlayOneShotCue)) is not { } m)
        {
            return;
        }
        m.SetVolumeNow(m.initVolume);
        if (m.source is { } s)
        {
            s.clip = clip as AudioClip;
            s.PlayScheduled(m.DspTime + 0.25);
        }
    }

    private MusicManager? Player(string what)
    {
        var m = MusicManager.manager;
        if (m is null || m.IsDestroyed)
        {
            Log.Error($"{what} on {Object.Path}: there is no music player");
            return null;
        }
        return m;
    }

    private static AudioClip? At(AudioClip?[] clips, int k) => k < clips.Length ? clips[k] : null;
}
