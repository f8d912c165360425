using Saltlight.Engine;
using Saltlight.Engine.Animation;
using Saltlight.Engine.Audio;
using Saltlight.Engine.Scenes;

namespace Saltlight.Game.Audio;

/// <summary>The level's player of one-off ambient sounds that cutscenes fire (a door slam off to the left, a far howl).</summary>
public sealed class AmbientSound : Component
{
    public AudioSource? source;

    /// <summary>The level's one ambient player: the one that started last.</summary>
    public static AmbientSound? manager
    {
        get => Runtime.CurrentOrNull?.Statics.Get<AmbientSound>();
        set => Runtime.Current.Statics.Set(value);
    }

    protected override void Start()
    {
        manager = this;
        source ??= GetComponent<AudioSource>();
    }

    /// <summary>The event's float is the pan, its object the clip.</summary>
    public void PlayOneShotAmbient(AnimationEvent animationEvent)
    {
        if (source is null)
        {
            Log.Error($"AmbientSound on {Object.Path} has no audio source");
            return;
        }
        source.pan = animationEvent.floatParameter;
        source.PlayOneShot(animationEvent.objectReferenceParameter as AudioClip);
    }
}
