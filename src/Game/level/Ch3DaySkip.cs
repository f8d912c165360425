namespace Saltlight.Game.Level;

/// <summary>Chapter 3 from its second day: the salt-throwing lesson is not shown again.</summary>
public sealed class Ch3DaySkip : DaySkip
{
    public override void Day2Init() => DisableByName(Object, "ThrowSaltTutorial");
}
