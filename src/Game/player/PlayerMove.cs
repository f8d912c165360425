using Saltlight.Engine.Scenes;

namespace Saltlight.Game.Player;

/// <summary>
/// The player character: walks straight at its walk target, acts on what it was sent to, carries
/// branches and salt. Split over several files by concern (movement, actions, salt).
/// </summary>
public sealed partial class PlayerMove : Component
{
}
