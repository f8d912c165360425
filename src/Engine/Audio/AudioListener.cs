using Saltlight.Engine.Scenes;

namespace Saltlight.Engine.Audio;

/// <summary>
/// Where spatial sources are heard from, usually on the camera. The most recently enabled listener
/// of the runtime is the one in use.
/// </summary>
public sealed class AudioListener : Component
{
    protected internal override void OnEnable() => Runtime.GetService<AudioEngine>()?.AddListener(this);

    protected internal override void OnDisable() => Runtime.GetService<AudioEngine>()?.RemoveListener(this);
}
