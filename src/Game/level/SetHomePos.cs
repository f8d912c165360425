/*
 * Copies a chosen entry of newHomePos into the player's HomePos, with the player found by tag and
 * kept.
 */
using System.Numerics;
using Saltlight.Engine.Scenes;
using Saltlight.Game.Player;

namespace Saltlight.Game.Level;

/// <summary>Home positions for the player, chosen by animation or interface events with <see cref="SetNewHomePos"/>.</summary>
public sealed class SetHomePos : Component
{
    public Vector2[] newHomePos = [];
    public PlayerMove? player;

    protected override void Awake() => FindPlayer();

    /// <summary>
    /// Searches only while player is null, so one missing at Awake can still be found later.
    /// </summary>
    private PlayerMove? FindPlayer() =>
        player ??= Runtime.Scenes.FindWithTag(PlayerMove.PlayerTag)?.GetComponent<PlayerMove>();

    public void SetNewHomePos(int index)
    {
        // As uint, -1 becomes 4294967295, so one test rejects both ends.
        if ((uint)index >= (uint)newHomePos.Length)
        {
            Log.Error($"{Object.Path}: no home position {index} (there are {newHomePos.Length})");
            return;
        }
        if (FindPlayer() is { } p)
        {
            p.HomePos = newHomePos[index];
        }
    }
}
