/*
 * Builds the Ghost template alone in a headless host and follows it through simulated time. It
 * looks twice: after two frames, when only the shadow may show, and 3.5 seconds later, when the
 * ghost must be awake, fully opaque and in its Float state. The order matters, since the second
 * look depends on the time run after the first.
 */
using Saltlight.Engine;
using Saltlight.Engine.Animation;
using Saltlight.Engine.Hosting;
using Saltlight.Engine.Rendering;
using Saltlight.Game;
using Saltlight.Game.Ghosts;

namespace Saltlight.Content.Tests.Data;

/// <summary>The ghost as the levels get it: hidden in its shadow, then out, hovering, with its trail.</summary>
public sealed class GhostTemplateTests
{
    private static string ContentFolder => ContentRuntime.ContentFolder;

    [Fact]
    public void A_released_ghost_comes_out_of_its_shadow_and_hovers_with_its_afterimage()
    {
        var runtime = new Runtime(new RuntimeOptions
        {
            DataFolder = Path.Combine(Path.GetTempPath(), "saltlight-content-tests", Guid.NewGuid().ToString("N")),
            AssetsFolder = ContentFolder,
            LogToConsole = false,
        });
        GameSetup.Install(runtime);
        var content = GameContent.Install(runtime);
        using var host = new HeadlessHost(runtime);
        var ghost = content.Loader.BuildTemplate("Ghost");
        // A standalone template holds its moments until it is switched on.
        ghost.SetActive(false);
        ghost.SetActive(true);
        var t = ghost.Transform;
        // The parts are taken by position, body 0, shadow 1 and trail 2, so reordering the
        // template's children breaks this test.
        var body = t.GetChild(0).Object;
        var shadow = t.GetChild(1).Object;
        var trail = t.GetChild(2).Object;
        var g = ghost.GetComponent<Ghost>()!;

        host.Frames(2);
        Assert.False(body.ActiveSelf);
        Assert.True(shadow.ActiveSelf);
        // Assert.Single also proves there is exactly one renderer, the one read as
        // spriteRenderer[0] below.
        Assert.Equal("Flash", Assert.Single(g.spriteRenderer).sharedMaterial?.shader);

        // This must outlast the whole emergence; if coming out is made longer, the checks below
        // would look too early.
        host.Seconds(3.5f);
        Assert.True(g.awake);
        Assert.True(body.ActiveSelf);
        Assert.False(shadow.ActiveSelf);
        Assert.NotNull(trail.GetComponent<TrailRenderer>());
        Assert.True(trail.ActiveSelf);
        Assert.Equal(1f, g.spriteRenderer[0].color.a);
        Assert.True(ghost.GetComponent<Animator>()!.GetCurrentStateInfo(0).IsName("Float"));
        // Only errors that mention a parameter fail the test here; other logged errors do not.
        Assert.DoesNotContain(runtime.Log.Errors, e => e.Contains("parameter", StringComparison.Ordinal));
    }
}
