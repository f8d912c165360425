using Saltlight.Engine.Physics2D;
using Saltlight.Engine.Scenes;

namespace Saltlight.Game.Audio;

/// <summary>
/// A trigger area at a level's exit: when the player walks in, the music switches to the area's
/// first cue and the music player is carried into the next scene instead of ending with this one.
/// </summary>
public sealed class PreserveMusicManager : Component
{
    public MusicCues? cues;
    public DisableMusicManager? disableMusic;

    protected override void Start()
    {
        cues = GetComponent<MusicCues>();
        var player = MusicManager.manager;
        disableMusic = player is not null && player.Transform.ChildCount > 0
            ? player.Transform.GetChild(0).Object.GetComponent<DisableMusicManager>()
            : null;
    }

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (!other.CompareTag("Player"))
        {
            return;
        }
        cues?.PlayMusicCue(0);
        if (MusicManager.manager is { IsDestroyed: false } player)
        {
            player.Transform.SetParent(null);
            Runtime.Scenes.KeepAcrossLoads(player.Object);
        }
        disableMusic?.DisableManager();
    }
}
