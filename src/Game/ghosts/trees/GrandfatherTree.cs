using Saltlight.Engine.Scenes;
using Saltlight.Game.Player;

namespace Saltlight.Game.Ghosts.Trees;

/// <summary>The grandfather tree; what it does when the player reaches it comes with the special trees.</summary>
public sealed class GrandfatherTree : Component
{
    public void Lit(PlayerMove player) => _ = player;
}
