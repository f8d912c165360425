/*
 * The two halves of a stage, which StageRules.Next alternates between.
 */
namespace Saltlight.Game.Level;

public enum TimeOfDay
{
    Day = 0,
    Night = 1,
}
