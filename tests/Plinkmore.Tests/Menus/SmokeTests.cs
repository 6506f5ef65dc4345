/*
 * Builds the game's full menu tree and expects two frames without a logged error.
 */
namespace Plinkmore.Tests.Menus;

[Collection("Game")]
public sealed class SmokeTests : MenuFixture
{
    [Fact]
    public void Registers()
    {
        Host.RunFrames(2);
        Assert.Empty(Errors);
        Assert.NotNull(Plinkmore.Menus.GetText("ScoreTimer"));
        foreach (var l in Logged) Console.WriteLine(l);
    }
}
