/*
 * Tells which type a cloud value holds; files store these names.
 */
namespace Saltlight.Game.Core;

public enum CloudValueKind
{
    Int,
    Float,
    Bool,
    Text,
}
