using Saltlight.Engine.Audio;
using Saltlight.Engine.Physics2D;
using Saltlight.Engine.Scenes;
using Saltlight.Game.Player;

namespace Saltlight.Game.Audio;

/// <summary>
/// An area that plays its sound when the player walks in, at most once per <see cref="soundTime"/>
/// seconds; the clock starts with the area, so it is silent for its first <see cref="soundTime"/> seconds.
/// </summary>
public sealed class SoundTriggerTimer : Component
{
    public float soundTime = 5f;
    public AudioSource? source;
    public float timer;

    protected override void Awake() => source ??= GetComponent<AudioSource>();

    protected override void Update()
    {
        if (timer < soundTime)
        {
            timer += Time.deltaTime;
        }
    }

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (other.Object.CompareTag(PlayerMove.PlayerTag) && timer >= soundTime)
        {
            source?.Play();
            timer = 0f;
        }
    }
}
