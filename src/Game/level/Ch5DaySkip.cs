using System.Numerics;
using Saltlight.Engine.Scenes;
using Saltlight.Game.Player;

namespace Saltlight.Game.Level;

/// <summary>Chapter 5 from its second day: the base has moved, the character lives at the new one and the way in is open.</summary>
public sealed class Ch5DaySkip : DaySkip
{
    public const string BaseRegionName = "BaseRegion";

    public PlayerMove? player;
    public Vector2 newHomePos;
    public SceneObject? entrance;
    public SceneObject? oldBase;
    public SceneObject? newBase;

    public override void Day2Init()
    {
        if (player != null)
        {
            player.HomePos = newHomePos;
            player.ReturnHome();
        }
        entrance?.SetActive(true);
        if (oldBase != null)
        {
            oldBase.Tag = SceneObject.Untagged;
            oldBase.Transform.Find(BaseRegionName)?.Object.SetActive(false);
        }
        if (newBase != null)
        {
            newBase.Tag = "Base";
            newBase.Transform.Find(BaseRegionName)?.Object.SetActive(true);
        }
    }
}
