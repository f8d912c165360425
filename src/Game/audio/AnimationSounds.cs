using Saltlight.Engine.Audio;
using Saltlight.Engine.Scenes;

namespace Saltlight.Game.Audio;

/// <summary>Sounds an animation plays by number through its events (a door, a cart, a villager's chores).</summary>
public sealed class AnimationSounds : Component
{
    public AudioSource? source;
    public AudioClip?[] clips = [];

    protected override void Awake() => source ??= GetComponent<AudioSource>();

    /// <summary>An index past the list is a fault in the clip's events: it is logged and nothing plays.</summary>
    public void PlaySound(int soundIndex)
    {
        if (source is null)
        {
            Log.Error($"AnimationSounds on {Object.Path} has no audio source");
            return;
        }
        if (soundIndex < 0 || soundIndex >= clips.Length || clips[soundIndex] is not { } clip)
        {
            Log.Error($"AnimationSounds on {Object.Path} has no sound {soundIndex} (it has {clips.Length})");
            return;
        }
        source.clip = clip;
        source.Play();
    }

    public void StopSound() => source?.Stop();
}
