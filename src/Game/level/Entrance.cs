using System.Numerics;
using Saltlight.Engine.Physics2D;
using Saltlight.Engine.Scenes;
using Saltlight.Game.Cutscenes.LevelScripts;
using Saltlight.Game.Ghosts;
using Saltlight.Game.Player;

namespace Saltlight.Game.Level;

/// <summary>
/// A doorway between two areas of the level: the player walking in is taken, behind a fade, to the
/// destination marker, and the camera gets the destination area's background.
/// </summary>
public sealed class Entrance : Component
{
    /// <summary>A player at least this dirty sees the dirty version of an area.</summary>
    public const float DirtyFrom = 0.3f;

    public SceneObject? destinationPoint;
    public SceneObject? cleanBG;
    /// <summary>The area's background as a dirty player sees it; optional.</summary>
    public SceneObject? dirtyBG;
    public Vector2 cameraOffset;
    public Vector2 targetOffset;
    /// <summary>The shadow double of the destination area, if it has one.</summary>
    public ShadowMovement? shadow;
    public float newLineOfSymmetry;

    /// <summary>The destination background this player sees: the dirty one only for a dirty player and only where there is one.</summary>
    public SceneObject? ChooseBG(PlayerMove? player) =>
        dirtyBG is null || player is null || player.dirtiness < DirtyFrom ? cleanBG : dirtyBG;

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (!other.CompareTag(PlayerMove.PlayerTag))
        {
            return;
        }
        var manager = LevelManager.manager;
        if (manager is null)
        {
            Log.Error($"{Object.Path}: an entrance needs the level manager");
            return;
        }
        if (destinationPoint is null)
        {
            Log.Error($"{Object.Path}: the entrance has no destination point");
            return;
        }
        var player = other.GetComponentInParent<PlayerMove>();
        var bg = ChooseBG(player);
        var pos = destinationPoint.Transform.Position2D;
        manager.StartRoutine(shadow != null
            ? manager.TeleportPlayer(pos, targetOffset, bg, cameraOffset, shadow, newLineOfSymmetry)
            : manager.TeleportPlayer(pos, targetOffset, bg, cameraOffset));
        Invoke(nameof(TriggerEvents), 0f);
    }

    /// <summary>Tells every entrance hook on this object that the player came through.</summary>
    public void TriggerEvents()
    {
        foreach (var c in Object.Components)
        {
            if (c is IEntranceEvent e)
            {
                e.EntranceEvent();
            }
        }
    }
}
