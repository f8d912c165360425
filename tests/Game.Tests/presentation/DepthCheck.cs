using Saltlight.Engine.Physics2D;
using Saltlight.Engine.Rendering;
using Saltlight.Game.Presentation;

namespace Saltlight.Game.Tests.Presentation;

/// <summary>The depth rule as the level scene tests check it, shared by every chapter's test.</summary>
internal static class DepthCheck
{
    /// <summary>The order a sprite (or the group it is drawn with) has, and the one its height gives.</summary>
    public static (int order, int expected, string? how) DepthOf(Renderer r)
    {
        for (var t = r.Transform; t != null; t = t.Parent)
        {
            var o = t.Object;
            if (o.GetComponent<SortingGroup>() is { } group)
            {
                if (o.GetComponent<Depth2DDynamic>() != null)
                {
                    return (group.sortingOrder, Rule(o.Transform.Position.Y), "moving figure");
                }
                if (o.GetComponent<Depth2DStaticChild>() is { parentCollider: { } c })
                {
                    return (group.sortingOrder, Rule(c.Bounds.min.Y), "still figure");
                }
                return (group.sortingOrder, int.MinValue, null);
            }
        }
        var self = r.Object;
        if (self.GetComponent<Depth2DDynamic>() != null)
        {
            return (r.sortingOrder, Rule(self.Transform.Position.Y), "moving");
        }
        if (self.GetComponent<Depth2DStatic>() != null && self.Transform.Parent?.Object.GetComponent<Collider2D>() is { } pc)
        {
            return (r.sortingOrder, Rule(pc.Bounds.min.Y), "still prop");
        }
        return (r.sortingOrder, int.MinValue, null);
    }

    // Written out here rather than calling the game's rule, so that a wrong rule fails the test.
    public static int Rule(float y) => -(int)MathF.Round(y * 100f, MidpointRounding.ToEven);
}
