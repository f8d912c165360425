using Saltlight.Engine.Scenes;

namespace Saltlight.Game.Level;

/// <summary>Chapter 8 from its second day: the first day's trigger has already fired.</summary>
public sealed class Ch8DaySkip : DaySkip
{
    public SceneObject? trigger1;

    public override void Day2Init() => trigger1?.SetActive(false);
}
