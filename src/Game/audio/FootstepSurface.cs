using Saltlight.Engine.Audio;
using Saltlight.Engine.Physics2D;
using Saltlight.Engine.Scenes;
using Saltlight.Game.Player;

namespace Saltlight.Game.Audio;

/// <summary>
/// A ground area (grass, a path, planks, shallow water) with the footsteps heard on it. Areas may lie
/// inside one another, a path across a meadow: the character sounds like the highest
/// <see cref="priority"/> of the areas it stands in, so a level needs no border strips.
/// </summary>
public sealed class FootstepSurface : Component
{
    public AudioClip?[] steps = new AudioClip?[2];
    public AudioClip?[] walkSteps = new AudioClip?[2];
    public AudioClip? jump;
    public AudioClip? land;
    public int priority;

    public FootstepSet Set => new(steps, walkSteps, jump, land);

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (Feet(other) is { } feet)
        {
            feet.EnterSurface(this);
        }
    }

    protected override void OnTriggerExit(Collider2D other)
    {
        if (Feet(other) is { } feet)
        {
            feet.LeaveSurface(this);
        }
    }

    private static PlayFootsteps? Feet(Collider2D other) =>
        other.Object.CompareTag(PlayerMove.PlayerTag) ? other.Object.GetComponent<PlayFootsteps>() : null;
}
