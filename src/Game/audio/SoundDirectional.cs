using Saltlight.Engine.Audio;
using Saltlight.Engine.Scenes;
using Saltlight.Game.Player;

namespace Saltlight.Game.Audio;

/// <summary>
/// A sound heard along a line, such as a stream or a road: loudness by the player's offset across it
/// (x when <see cref="horizontal"/>, else y), and pan only for a horizontal line.
/// </summary>
public sealed class SoundDirectional : Component
{
    public Transform? player;
    public AudioSource? source;
    public float dist;
    public float maxDist = 15f;
    public float minDist = 5f;
    public bool horizontal;

    protected override void Start()
    {
        player ??= Runtime.Scenes.FindWithTag(PlayerMove.PlayerTag)?.Transform;
        source ??= GetComponent<AudioSource>();
    }

    protected override void Update()
    {
        if (player is null || player.IsDestroyed || source is null)
        {
            return;
        }
        var at = Transform.Position;
        var from = player.Position;
        dist = horizontal ? at.X - from.X : at.Y - from.Y;
        source.volume = DistanceFade.LineVolume(dist, minDist, maxDist);
        if (Math.Abs(dist) < maxDist && horizontal)
        {
            source.pan = DistanceFade.Pan(dist, maxDist);
        }
    }
}
