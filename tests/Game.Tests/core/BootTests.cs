namespace Saltlight.Game.Tests.Core;

public sealed class BootTests
{
    [Fact]
    public void Smoke()
    {
        using var g = new GameHarness();
        g.UntilScene("TitleScreen", 120);
        g.Host.Frames(30);
        Assert.True(!g.Runtime.Log.Errors.Any(), string.Join("\n", g.Runtime.Log.Errors));
    }
}
