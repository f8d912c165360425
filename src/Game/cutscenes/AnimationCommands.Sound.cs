/*
 * Carries out the sound side of a cutscene: animation events become music changes, one-shot
 * sounds, loops and volume fades. Music commands go to the music manager, while the others use the
 * rig's own audio source, the lantern mixer or the ambient player. The source and the mixer each
 * have one tween, stored with its end value, so a new fade replaces the one under way and
 * FinishFades can jump both to their ends. Event arguments become clips in ClipOf, which logs an
 * error and returns null when it finds none.
 */
using Saltlight.Engine.Animation;
using Saltlight.Engine.Audio;
using Saltlight.Engine.Tweening;
using Saltlight.Game.Audio;

namespace Saltlight.Game.Cutscenes;

// The rig's music and sound commands. Clips come in an event's object argument, written in the
// clip file by sound name.
public sealed partial class AnimationCommands
{
    public const string LanternVolumeParameter = "LanternVolume";

    private TweenHandle sourceFade;
    private float sourceFadeTarget;
    /// <summary>
    /// Belongs to the fade now set in sourceFade: true makes EndSourceFade stop the source as well
    /// as set its volume.
    /// </summary>
    private bool stopWhenFaded;
    private TweenHandle lanternFade;
    private float lanternFadeTarget;

    public void SetBGMusicIntro(AnimationEvent e)
    {
        Ran(nameof(SetBGMusicIntro));
        // Without a music manager the ?. skips the argument too, so ClipOf does not run and a
        // wrong name is not logged.
        MusicManager.manager?.SetIntroMusic(ClipOf(e, nameof(SetBGMusicIntro)));
    }

    public void SetBGMusic(AnimationEvent e)
    {
        Ran(nameof(SetBGMusic));
        MusicManager.manager?.SetBGMusic(ClipOf(e, nameof(SetBGMusic)));
    }

    public void PlayBGMusic()
    {
        Ran(nameof(PlayBGMusic));
        MusicManager.manager?.PlayBGMusic(null, 0.01f);
    }

    public void FadeOutBGMusic(float seconds)
    {
        Ran(nameof(FadeOutBGMusic));
        MusicManager.manager?.FadeOutBGMusic(null, seconds);
    }

    public void FadeMusicVolume(AnimationEvent e)
    {
        Ran(nameof(FadeMusicVolume));
        MusicManager.manager?.FadeMusicVolume(null, e.floatParameter, e.intParameter);
    }

    public void PlayOneShotSound(AnimationEvent e)
    {
        Ran(nameof(PlayOneShotSound));
        if (source is null || ClipOf(e, nameof(PlayOneShotSound)) is not { } clip)
        {
            return;
        }
        // Pan is set on the source itself, so it stays in force for later sounds until another
        // event changes it.
        source.pan = Math.Clamp(e.floatParameter, -1f, 1f);
        // The integer is a percentage added to full volume: -30 gives 0.7, 50 gives 1.5, and -100
        // or less is held at 0.
        source.PlayOneShot(clip, MathF.Max(0f, 1f + e.intParameter / 100f));
    }

    public void LoopSoundFadeIn(AnimationEvent e)
    {
        Ran(nameof(LoopSoundFadeIn));
        if (source is null)
        {
            return;
        }
        source.volume = 0f;
        // FadeSource starts from the source's current volume, so the zero above must come first.
        // An integer of 80 fades up to 0.8.
        FadeSource(e.floatParameter, e.intParameter / 100f, stop: false);
        source.loop = true;
        source.clip = e.objectReferenceParameter is null ? null : ClipOf(e, nameof(LoopSoundFadeIn));
        source.Play();
    }

    public void FadeSoundSource(AnimationEvent e)
    {
        Ran(nameof(FadeSoundSource));
        FadeSource(e.floatParameter, e.intParameter / 100f, stop: false);
    }

    public void FadeOutSound(float seconds)
    {
        Ran(nameof(FadeOutSound));
        if (source is null)
        {
            return;
        }
        if (seconds > 0f)
        {
            FadeSource(seconds, 0f, stop: true);
        }
        else
        {
            sourceFade.Cancel();
            source.volume = 0f;
        }
    }

    public void FadeLanternVolume(AnimationEvent e)
    {
        Ran(nameof(FadeLanternVolume));
        if (lanternMixer is null)
        {
            return;
        }
        lanternFade.Cancel();
        lanternFadeTarget = e.intParameter;
        // Tweens only if there is time to do so and the mixer can report where the fade starts;
        // otherwise the target is set at once.
        if (e.floatParameter > 0f && lanternMixer.GetFloat(LanternVolumeParameter, out var from))
        {
            // The local keeps the tween on the mixer it began with, even if the field is changed
            // during the fade.
            var mixer = lanternMixer;
            lanternFade = Tween.Current.Value(from, lanternFadeTarget, e.floatParameter, v => mixer.SetFloat(LanternVolumeParameter, v), Object);
        }
        else
        {
            lanternMixer.SetFloat(LanternVolumeParameter, lanternFadeTarget);
        }
    }

    /// <summary>Hands the event to the level's ambient sound player.</summary>
    public void PlayOneShotAmbient(AnimationEvent e)
    {
        Ran(nameof(PlayOneShotAmbient));
        if (Audio.AmbientSound.manager is { } ambient)
        {
            ambient.PlayOneShotAmbient(e);
        }
        else
        {
            Log.Warning("PlayOneShotAmbient: this level has no ambient sound player; the sound is not played");
        }
    }

    /// <summary>
    /// The running fade is cancelled before its target and stop flag are overwritten, because
    /// EndSourceFade reads both fields when a fade lands. A time of zero or less lands at once.
    /// </summary>
    private void FadeSource(float seconds, float target, bool stop)
    {
        if (source is null)
        {
            return;
        }
        sourceFade.Cancel();
        sourceFadeTarget = target;
        stopWhenFaded = stop;
        if (seconds > 0f)
        {
            var s = source;
            sourceFade = Tween.Current.Value(s.volume, target, seconds, v => s.volume = v, Object).SetOnComplete(EndSourceFade);
        }
        else
        {
            EndSourceFade();
        }
    }

    /// <summary>
    /// Reached when the tween completes, when a fade has no duration, and from FinishFades, so all
    /// three end with the same volume and stop state.
    /// </summary>
    private void EndSourceFade()
    {
        if (source is null)
        {
            return;
        }
        source.volume = sourceFadeTarget;
        if (stopWhenFaded)
        {
            source.Stop();
            source.loop = false;
            stopWhenFaded = false;
        }
    }

    /// <summary>A skipped cutscene lands where its fades would have ended.</summary>
    internal void FinishFades()
    {
        // Only a running fade is finished here. One that has ended already set its target, and
        // setting it again could undo a later volume change.
        if (sourceFade.IsRunning)
        {
            sourceFade.Cancel();
            EndSourceFade();
        }
        if (lanternFade.IsRunning)
        {
            lanternFade.Cancel();
            lanternMixer?.SetFloat(LanternVolumeParameter, lanternFadeTarget);
        }
    }

    private AudioClip? ClipOf(AnimationEvent e, string command)
    {
        switch (e.objectReferenceParameter)
        {
            case AudioClip clip:
                return clip;
            // A name that is not found, or a missing GameContent, fails this test and falls to the
            // next case, which logs the name.
            case string name when GameContent.Of(Runtime)?.Library.Sound(name) is { } found:
                return found;
            case string name:
                Log.Error($"{command} on {Object.Path}: no sound named '{name}'");
                return null;
            default:
                Log.Error($"{command} on {Object.Path}: the event names no sound");
                return null;
        }
    }
}
