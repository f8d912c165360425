using Saltlight.Engine.Audio;
using Saltlight.Engine.Scenes;

namespace Saltlight.Game.Player;

/// <summary>A place the character jumps from to its landing point; the ground there has its own footsteps.</summary>
public sealed class JumpRegion : Component
{
    public SceneObject? jumpPoint;
    public float jumpSpeed = 1f;
    public AudioClip?[] steps = [];
    public AudioClip?[] walkSteps = [];
    public AudioClip? jump;
    public AudioClip? land;
}
