using Saltlight.Engine.Scenes;
using Saltlight.Game.Player;

namespace Saltlight.Game.Cutscenes.LevelScripts;

// Small hooks through which lanterns, trees, entrances, the raft, villagers and the level manager
// announce moments of play; level scripts implement them on the objects concerned. The announcer
// calls every implementing component of the place it names, in component order.

/// <summary>Each time a day or a night is set up, after the villagers were shown or hidden (on the level manager's object).</summary>
public interface IBaseEnterEvent
{
    void Event();
}

/// <summary>Something the player can take a branch from at night (trees, the stump, the talking tree).</summary>
public interface IBranchPickable
{
    void PickBranch(SceneObject ghost, PlayerMove player);
}

/// <summary>Right after a branch was handed to the player (on the tree's object).</summary>
public interface IBranchPickEvent
{
    void BranchEvent();
}

/// <summary>In a delayed call once the player walked through an entrance and its teleport started.</summary>
public interface IEntranceEvent
{
    void EntranceEvent();
}

public interface ILanternLightEvent
{
    void LightEvent();
}

public interface ILanternPlaceStickEvent
{
    void PlaceStickEvent();
}

/// <summary>Every physics step in which the player has covered more than half of the third salt circle.</summary>
public interface ILanternPreLightEvent
{
    void Event();
}

public interface ILanternSprinkleEvent
{
    void SprinkleEvent();
}

public interface ILanternTakeStickEvent
{
    void TakeStickEvent();
}

/// <summary>On the player's contact with a villager, before its talk or sequence starts (the first one on the villager).</summary>
public interface INPCEvent
{
    void Event();
}

public interface IRaftStartEvent
{
    void RaftEvent();
}
