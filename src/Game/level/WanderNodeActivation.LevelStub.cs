using Saltlight.Engine.Scenes;

namespace Saltlight.Game.Level;

// TEMPORARY (level branch): the wander node's stage switch, called at every day start. The
// entrances work brings the real component; delete this file when it lands.
public sealed class WanderNodeActivation : Component
{
    public void NextStage()
    {
    }
}
