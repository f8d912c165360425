using Saltlight.Engine.Scenes;

namespace Saltlight.Game.Level;

/// <summary>Prepares a level started past its first stage; the per-level preparations come with day skipping.</summary>
public sealed class DaySkip : Component
{
    public void DaySkipInit(int stageIndex) => _ = stageIndex;
}
