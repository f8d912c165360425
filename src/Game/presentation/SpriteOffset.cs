using System.Numerics;
using Saltlight.Engine.Scenes;

namespace Saltlight.Game.Presentation;

/// <summary>How a <see cref="SpriteOffset"/> applies its offset after every frame.</summary>
public enum OffsetKind
{
    /// <summary>Added to the local position every frame, so it keeps moving the part.</summary>
    Constant = 0,
    /// <summary>The local position is the offset.</summary>
    Hierarchy = 1,
    /// <summary>The local position is the one at start plus the offset.</summary>
    HierarchyAdd = 2,
}

/// <summary>
/// Moves a part of a figure by an offset that animations (or lift regions) drive, after the pose is set
/// each frame. A zero offset leaves the part alone; the stage restart zeroes the player's offsets.
/// </summary>
public sealed class SpriteOffset : Component
{
    public OffsetKind offsetKind;
    public Vector3 origPos;
    public Vector3 offset;

    protected override void Start()
    {
        if (offsetKind == OffsetKind.HierarchyAdd)
        {
            origPos = Transform.LocalPosition;
        }
    }

    public void SetOffset(Vector2 value) => offset = new Vector3(value, offset.Z);

    protected override void LateUpdate()
    {
        if (offset == Vector3.Zero)
        {
            return;
        }
        Transform.LocalPosition = offsetKind switch
        {
            OffsetKind.Constant => Transform.LocalPosition + offset,
            OffsetKind.Hierarchy => offset,
            _ => origPos + offset,
        };
    }

    /// <summary>The restart's reset of a player part: no offset, and a hierarchy part back at its parent's origin.</summary>
    public void ResetOffset()
    {
        offset = Vector3.Zero;
        if (offsetKind == OffsetKind.Hierarchy)
        {
            Transform.LocalPosition = Vector3.Zero;
        }
    }
}
