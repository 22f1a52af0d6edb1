using DigEngine;
using Game.Tests.Support;

namespace Game.Tests.Site;

public class LogoSceneTests
{
    // The logo at build index `index`, a plain scene after it, and the logo loaded.
    private static GameHost LogoAt(int index)
    {
        var host = new GameHost(registerScenes: false);
        host.Runtime.Scenes.Register(index, "logo", s => LogoScene.Build(s, host.Runtime));
        host.Runtime.Scenes.Register(index + 1, "after the logo", _ => new SceneObject("next scene"));
        host.LoadScene(index);
        return host;
    }

    [Fact]
    public void TheLogoShowsForThreeSecondsOfGameTimeThenTheNextSceneLoads()
    {
        using var host = LogoAt(0);

        host.RunSeconds(2.95f);
        Assert.Equal(0, host.Runtime.Scenes.Active.BuildIndex);

        // A slowed clock delays it: the wait counts scaled time.
        host.Runtime.Clock.TimeScale = 0;
        host.Frames(120);
        Assert.Equal(0, host.Runtime.Scenes.Active.BuildIndex);

        host.Runtime.Clock.TimeScale = 1;
        host.RunSeconds(0.1f);
        Assert.Equal(1, host.Runtime.Scenes.Active.BuildIndex);
        host.AssertNoErrors();
    }

    [Fact]
    public void FromAnotherSceneIndexTheLogoLoadsTheOneAfterIt()
    {
        using var host = LogoAt(4);

        host.RunSeconds(3.1f);

        Assert.Equal(5, host.Runtime.Scenes.Active.BuildIndex);
    }
}
