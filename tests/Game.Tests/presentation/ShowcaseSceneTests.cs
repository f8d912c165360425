/*
 * Loads the day and night showcase scenes without a window and checks what they put on screen
 * after a few frames. Both tests go through one loader, and both require an empty error log before
 * looking further.
 */
using Saltlight.Engine.Hosting;
using Saltlight.Engine.Rendering;
using Saltlight.Game.Player;
using Saltlight.Game.Presentation;

namespace Saltlight.Game.Tests.Presentation;

/// <summary>The presentation showcase scene as the window shows it.</summary>
public sealed class ShowcaseSceneTests
{
    /// <summary>
    /// Installs the game and its content before loading, and fails with the logged errors if the
    /// scene cannot load. The caller owns the returned host and must dispose it.
    /// </summary>
    private static HeadlessHost Load(string scene)
    {
        var host = new HeadlessHost();
        host.Runtime.MakeCurrent();
        GameSetup.Install(host.Runtime);
        GameContent.Install(host.Runtime, Path.Combine(AppContext.BaseDirectory, "content"));
        Assert.True(host.Runtime.Scenes.LoadNow(scene), string.Join("\n", host.Runtime.Log.Errors));
        return host;
    }

    [Fact]
    public void The_showcase_opens_with_the_edge_darkened_and_the_character_in_the_pond()
    {
        using var host = Load("Showcase");
        // Forty frames give the vignette time to ease in, so its intensity can be expected above
        // 0.5.
        host.Frames(40);
        Assert.Empty(host.Runtime.Log.Errors);
        // Exactly one screen effect may be queued; a second one would fail here before the shader
        // is compared.
        var pass = Assert.Single(host.Runtime.Service<DrawList>().ImageEffects);
        Assert.Equal(CameraVignette.Shader, pass.shader);
        Assert.True(pass.GetFloat("_Intensity") > 0.5f);
        var reflection = host.Runtime.Scenes.FindByPath("PondPool/Reflection")!;
        Assert.True(reflection.ActiveSelf, "the walker stands at the pond");
        Assert.NotNull(reflection.GetComponent<Reflection>()!.Sprites);
    }

    [Fact]
    public void The_night_showcase_has_moths_round_its_lit_lantern_under_amber_light()
    {
        using var host = Load("ShowcaseNight");
        host.Frames(10);
        Assert.Empty(host.Runtime.Log.Errors);
        var moths = host.Runtime.Scenes.FindByPath("Lantern/Flame")!.GetComponent<LanternMoths>()!;
        // The flyers are moths and fireflies together, so the expected count is the sum of both
        // settings.
        Assert.Equal(moths.moths + moths.fireflies, moths.Flyers.Count);
        Assert.All(moths.Flyers, f => Assert.NotNull(f.sprite));
        Assert.True(LightMapSettings.Of(host.Runtime).enabled, "a night light map");
    }
}
