using System.Numerics;
using Saltlight.Game.Dialogue.Npcs;

namespace Saltlight.Game.Level;

/// <summary>Chapter 2 from its second day: the innkeeper already moved to the inn door, her first scene played.</summary>
public sealed class Ch2DaySkip : DaySkip
{
    public NPCScript? innkeeper;

    public override void Day2Init()
    {
        if (innkeeper is null)
        {
            Log.Error($"Ch2DaySkip on {Object.Path} has no innkeeper");
            return;
        }
        var t = innkeeper.Transform;
        var along = (t.Right * -2f) + (t.Up * 3f);
        t.Position += new Vector3(along, 0f);
        innkeeper.playSequence = false;
        if (t.ChildCount > 2)
        {
            t.GetChild(2).Object.SetActive(false);
        }
    }
}
