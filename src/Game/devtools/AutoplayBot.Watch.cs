using System.Globalization;
using System.Numerics;
using System.Text;
using Saltlight.Game.Ghosts;
using Saltlight.Game.Level;

namespace Saltlight.Game.Devtools;

// For tracing a soft-lock the soak found: with SALTLIGHT_BOT_WATCH=FROM-TO (game seconds) in the
// environment, every half second between those times an action line tells where the character
// stands, whether in light, its salt and branches and errand, each ghost's place, distance, state and
// wander target, and every dark lantern with its branch, rounds walked and how much of its small
// rounds is lit. Replayed with the soak's seed, the night is seen as the bot saw it.
public sealed partial class AutoplayBot
{
    private static readonly (float from, float to)? WatchSpan = ParseWatch(Environment.GetEnvironmentVariable("SALTLIGHT_BOT_WATCH"));
    private float nextWatch;

    private static (float, float)? ParseWatch(string? s)
    {
        // Anything but two numbers watches nothing.
        if (s?.Split('-') is not [var a, var b]
            || !float.TryParse(a, NumberStyles.Float, CultureInfo.InvariantCulture, out var from)
            || !float.TryParse(b, NumberStyles.Float, CultureInfo.InvariantCulture, out var to))
        {
            return null;
        }
        return (from, to);
    }

    private void Watch(LevelManager lm)
    {
        if (WatchSpan is not { } span || Now < span.from || Now > span.to || Now < nextWatch || lm.playerMove is not { } player)
        {
            return;
        }
        nextWatch = Now + 0.5f;
        var here = player.Transform.Position2D;
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"watch {Now:F1} me ({here.X:F1},{here.Y:F1}) lit {(LitAt(here) ? 1 : 0)} salt {lm.salt} br {player.branchesHeld} [{errand}] tap ({lastTap.X:F1},{lastTap.Y:F1}) walking {walking} path {path.Count} presses {Presses} refused {Refused} target {(player.canSetTarget ? 1 : 0)}{(player.canMove ? 1 : 0)}");
        if (Engine.Rendering.Camera.Main(runtime) is { } cam)
        {
            var sp = cam.WorldToScreen(new Vector3(here, 0f));
            var over = Engine.UI.UIEventSystem.For(runtime).Raycast(new Vector2(sp.X, sp.Y));
            var cf = cam.GetComponent<Player.CameraFollow>();
            var cp = cam.Transform.Position;
            sb.Append(CultureInfo.InvariantCulture, $" screen ({sp.X:F0},{sp.Y:F0}) of {runtime.Screen.width}x{runtime.Screen.height} ui {over?.Object.Path ?? "-"} cam ({cp.X:F1},{cp.Y:F1}) follow {(cf is null ? "none" : cf.Enabled ? "on" : "off")} target {cf?.target?.Object.Name ?? "-"} pois {cf?.closePoints.Count ?? -1}");
        }
        foreach (var g in lm.activeGhosts)
        {
            if (g.IsDestroyed || g.GetComponent<Ghost>() is not { } ghost)
            {
                continue;
            }
            var p = g.Transform.Position2D;
            sb.Append(CultureInfo.InvariantCulture, $" | g ({p.X:F1},{p.Y:F1}) d {Vector2.Distance(p, here):F1} {ghost.state}{(ghost.awake ? "" : " asleep")}{(ghost.teleporting ? " fly" : "")} tgt ({ghost.targetWanderNode.X:F1},{ghost.targetWanderNode.Y:F1})");
        }
        foreach (var l in lm.lanternScripts)
        {
            if (l?.lantern is { ActiveInHierarchy: true } && !l.lit && l.stagesToActive <= 0)
            {
                var c = CentreOf(l);
                var litPts = 0;
                for (var i = 0; i < 12; i++)
                {
                    var a = i * MathF.Tau / 12f;
                    litPts += LitAt(c + LitRoundRadius * new Vector2(MathF.Cos(a), MathF.Sin(a))) ? 1 : 0;
                }
                sb.Append(CultureInfo.InvariantCulture, $" | {l.lantern.Name} ({c.X:F1},{c.Y:F1}) br {(l.gotBranch ? 1 : 0)} walks {l.walkNum} ready {(l.ready ? 1 : 0)} litpts {litPts}");
            }
        }
        Report(sb.ToString());
    }
}
