using System.Numerics;
using Saltlight.Game.Dialogue.Npcs;

namespace Saltlight.Game.Level;

/// <summary>
/// Chapter 2 from its second day: the innkeeper stands where the first night left her, her first
/// scene played and her fright over. The day's opening cutscene then sends her home as in play.
/// </summary>
public sealed class Ch2DaySkip : DaySkip
{
    public NPCScript? innkeeper;

    /// <summary>
    /// How far the first night moves her from where the scene puts her, in her own axes. The level
    /// gives its own: a lane whose innkeeper waits out of sight comes further than the default.
    /// </summary>
    public Vector3 moveBy = new(-2f, 3f, 0f);

    public override void Day2Init()
    {
        if (innkeeper is null)
        {
            Log.Error($"Ch2DaySkip on {Object.Path} has no innkeeper");
            return;
        }
        var t = innkeeper.Transform;
        var along = (t.Right * moveBy.X) + (t.Up * moveBy.Y);
        t.Position += new Vector3(along, moveBy.Z);
        innkeeper.playSequence = false;
        if (t.ChildCount > 2)
        {
            t.GetChild(2).Object.SetActive(false);
        }
    }
}
