using Saltlight.Engine.Audio;

namespace Saltlight.Game.Audio;

/// <summary>The four sounds of one ground: two running steps, two walking steps, a jump and a landing.</summary>
public readonly record struct FootstepSet(AudioClip?[] Steps, AudioClip?[] WalkSteps, AudioClip? Jump, AudioClip? Land);
