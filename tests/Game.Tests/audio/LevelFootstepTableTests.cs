using System.Numerics;
using Saltlight.Engine.Audio;
using Saltlight.Engine.Hosting;
using Saltlight.Game.Audio;
using Saltlight.Game.Player;

namespace Saltlight.Game.Tests.Audio;

/// <summary>
/// The grounds of chapters 1 and 2 as loaded: the character is put on each, takes a walking step, and
/// what the mixer puts out (every other source muted) is matched against every footstep clip.
/// </summary>
public sealed class LevelFootstepTableTests
{
    private static readonly string[] Grounds = ["grass", "path", "wood", "water"];

    private static HeadlessHost Load(string level)
    {
        var host = new HeadlessHost();
        host.Runtime.MakeCurrent();
        GameSetup.Install(host.Runtime, audioDevice: true); // the test renders the mix itself
        GameContent.Install(host.Runtime, Path.Combine(AppContext.BaseDirectory, "content"));
        Assert.True(host.Runtime.Scenes.LoadNow(level), string.Join("\n", host.Runtime.Log.Errors));
        host.Frames(40); // past the level's mixer fade-in
        return host;
    }

    [Theory]
    [InlineData("Level1", -3f, 4.5f, "grass")] // the village meadow
    [InlineData("Level1", 4f, -0.5f, "path")] // the road
    [InlineData("Level1", 14.5f, 6f, "path")] // the lane to the woods
    [InlineData("Level1", -8f, -3f, "path")] // the track down to the mill pond
    [InlineData("Level1", -10.5f, -5.6f, "water")] // wading at the mill pond
    [InlineData("Level1", 50f, 4f, "grass")] // the woods' floor
    [InlineData("Level1", 62f, 0.45f, "water")] // the woods' pool
    [InlineData("Level2", 8f, -1f, "wood")] // the bridge planks
    [InlineData("Level2", -12.5f, 5f, "grass")] // the north field
    [InlineData("Level2", -7f, -1f, "path")] // the lane
    [InlineData("Level2", 71.5f, -6.05f, "water")] // the millpond's edge
    public void Each_ground_sends_its_own_step_to_the_mixer(string level, float x, float y, string ground)
    {
        using var host = Load(level);
        var player = host.Runtime.Scenes.FindWithTag(PlayerMove.PlayerTag)!;
        var move = player.GetComponent<PlayerMove>()!;
        var feet = player.GetComponent<PlayFootsteps>()!;
        move.Teleport(new Vector2(x, y), Vector2.Zero);
        host.Frames(4);
        Assert.Equal($"footstep_{ground}_3", feet.walkSteps[0]?.name);

        foreach (var s in host.Runtime.Scenes.FindComponents<AudioSource>(includeInactive: true))
        {
            s.mute = s != feet.source;
        }
        var engine = host.Runtime.Service<AudioEngine>();
        OfflineRenderer.Render(engine, 2048); // let the mutes land
        feet.stepNum = 0;
        feet.PlayWalkStep();
        var pitch = feet.source!.pitch;
        var heard = OfflineRenderer.Render(engine, 6000);

        var best = "";
        var bestScore = -1.0;
        foreach (var g in Grounds)
        {
            for (var v = 1; v <= 4; v++)
            {
                var name = $"footstep_{g}_{v}";
                var score = Similarity(heard, Load(host, name), pitch);
                if (score > bestScore)
                {
                    (best, bestScore) = (name, score);
                }
            }
        }
        Assert.Equal($"footstep_{ground}_3", best);
        Assert.True(bestScore > 0.99, $"{best} matched by {bestScore:0.000}");
    }

    private static AudioClip Load(HeadlessHost host, string name) =>
        host.Runtime.Service<GameContent>().Library.Sound(name) ?? throw new InvalidOperationException("no clip " + name);

    /// <summary>Normalised correlation of the left channel with the clip played at the given speed (as the mixer resamples it).</summary>
    private static double Similarity(float[] stereo, AudioClip clip, float pitch)
    {
        var data = clip.Data;
        var frames = Math.Min(stereo.Length / 2, (int)((clip.samples - 2) / pitch));
        double dot = 0, a2 = 0, b2 = 0;
        for (var n = 0; n < frames; n++)
        {
            var pos = n * (double)pitch;
            var i = (int)pos;
            var f = (float)(pos - i);
            var expected = data[i] + (data[i + 1] - data[i]) * f;
            var got = stereo[2 * n];
            dot += expected * got;
            a2 += expected * expected;
            b2 += got * got;
        }
        return a2 > 0 && b2 > 0 ? dot / Math.Sqrt(a2 * b2) : 0;
    }
}
