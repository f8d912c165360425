/*
 * Tells which DrawList buffer, if any, an item's run uses.
 */
namespace Saltlight.Engine.Rendering;

public enum DrawItemKind
{
    Sprite,
    Line,
    Trail,
    Particles,
}
