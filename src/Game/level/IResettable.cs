namespace Saltlight.Game.Level;

/// <summary>Put back to its start state at every set-up of a time of day and at every stage restart.</summary>
public interface IResettable
{
    void Reset();
}
