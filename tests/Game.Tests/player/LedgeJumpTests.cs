using System.Numerics;
using Saltlight.Engine.Physics2D;
using Saltlight.Engine.Scenes;
using Saltlight.Game.Level;
using Saltlight.Game.Player;

namespace Saltlight.Game.Tests.Player;

/// <summary>
/// A ledge six units long, one unit below the character, and what its jump does: where it lands,
/// and what a catch in the middle of it leaves. The night after such a catch once stood frozen for
/// good: the jump landed the character back by the ledge, along which it jumped to and fro.
/// </summary>
public sealed class LedgeJumpTests
{
    private static readonly Vector2 Home = new(4f, 3f);

    private static (WalkScene scene, SceneObject ledge) Scene(Vector2 playerAt)
    {
        var s = new WalkScene(playerAt, withLevelManager: true);
        var ledge = new SceneObject(s.Runtime, "Ledge") { Layer = PlayerMove.LedgeLayer };
        ledge.Transform.Position2D = new Vector2(0f, -1f);
        ledge.AddComponent(new EdgeCollider2D { points = [new(-3f, 0f), new(3f, 0f)] });
        s.Player.ledgeMask = 1 << PlayerMove.LedgeLayer;
        s.Player.homePos = Home;
        s.Level!.timeOfDay = TimeOfDay.Night;
        // Standing where it was put: the scene's first frame walked it towards the marker's start.
        s.Player.playerCollider!.Enabled = false;
        s.Body.position = playerAt;
        s.PlayerObject.Transform.Position2D = playerAt;
        s.WalkTarget.Transform.Position2D = playerAt;
        s.Host.Frames(1);
        return (s, ledge);
    }

    private static int Jumps(WalkScene s, int frames)
    {
        var jumps = 0;
        var was = s.Player.isJumping;
        for (var i = 0; i < frames; i++)
        {
            s.Host.Frames(1);
            if (s.Player.isJumping && !was)
            {
                jumps++;
            }
            was = s.Player.isJumping;
        }
        return jumps;
    }

    [Theory]
    // Off the ledge's middle the jump still goes straight across it, not slantwise to its middle.
    [InlineData(2.5f, 0f, 2.5f, -3f)]
    [InlineData(-1.5f, 0f, -1.5f, -3f)]
    // Standing on the line of the ledge and walking off it slantwise: across, the way it walks.
    [InlineData(1f, -1f, 3f, -3f)]
    [InlineData(1f, -1f, 3f, 1f)]
    public void A_ledge_is_jumped_straight_across_once_and_the_character_lands_off_its_line(float x, float y, float toX, float toY)
    {
        var (s, _) = Scene(new Vector2(x, y));
        using var _s = s;
        s.WalkTarget.Transform.Position2D = new Vector2(toX, toY);
        // Its collider comes back as at the end of a jump: a contact begins there and then with a ledge it stands on.
        s.Player.playerCollider!.Enabled = true;

        var jumps = Jumps(s, 200); // four seconds: time for the jump and for any jump after it
        Assert.Equal(1, jumps);
        Assert.False(s.Player.isJumping);
        Assert.True(s.Player.canMove && s.Player.canSetTarget);
        Assert.InRange(s.PlayerPos.X, x - 0.15f, x + 0.15f); // a step of its walk at most before the jump
        Assert.True(MathF.Abs(s.PlayerPos.Y + 1f) > 0.7f, $"the character landed at {s.PlayerPos}, by the ledge's line");
        Assert.Equal(MathF.Sign(toY + 1f), MathF.Sign(s.PlayerPos.Y + 1f));
    }

    [Fact]
    public void A_catch_in_the_middle_of_a_jump_puts_the_character_home_and_gives_it_control_there()
    {
        var (s, _) = Scene(new Vector2(1f, 0f));
        using var _s = s;
        s.WalkTarget.Transform.Position2D = new Vector2(1f, -3f);
        s.Player.playerCollider!.Enabled = true;
        s.Host.Until(() => s.Player.isJumping, 100, "the jump down the ledge");
        s.Host.Seconds(0.3f);

        s.Level!.Lose();
        s.Host.Seconds(2f); // the black screen's half second and more than the rest of the jump

        Assert.Equal(Home, s.PlayerPos);
        Assert.False(s.Player.isJumping);
        Assert.True(s.Player.canMove && s.Player.canSetTarget);
        s.WalkTarget.Transform.Position2D = Home + new Vector2(2f, 0f);
        s.Host.Seconds(1f);
        Assert.Equal(Home.X + 2f, s.PlayerPos.X, 1);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_reach_or_a_light_ends_after_its_gesture_and_a_catch_ends_it_at_once(bool caught)
    {
        var (s, _) = Scene(new Vector2(1f, 2f));
        using var _s = s;
        s.Player.playerCollider!.Enabled = true;
        s.Player.reaching = true;
        s.Player.lighting = true;
        if (caught)
        {
            s.Level!.Lose();
            s.Host.Frames(1);
        }
        else
        {
            s.Host.Seconds(PlayerMove.GestureSeconds * 0.5f);
            Assert.True(s.Player.reaching && s.Player.lighting, "a gesture lasts its time");
            s.Host.Seconds(PlayerMove.GestureSeconds * 0.6f);
        }
        Assert.False(s.Player.reaching);
        Assert.False(s.Player.lighting);
    }
}
