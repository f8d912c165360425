using Saltlight.Game.Player;

namespace Saltlight.Game.Level;

/// <summary>Chapter 4 from a later day: the character starts as dirty as the skipped days left it (once, whichever day).</summary>
public sealed class Ch4DaySkip : DaySkip
{
    public const float Dirt = 0.6f;

    public PlayerMove? player;

    public override void Day2Init() => player?.AddDirt(Dirt);

    public override void Day3Init() => player?.AddDirt(Dirt);
}
