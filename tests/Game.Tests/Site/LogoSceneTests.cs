using DigEngine;
using Game.Tests.Support;

namespace Game.Tests.Site;

public class LogoSceneTests
{
    [Fact]
    public void TheLogoShowsForThreeSecondsOfGameTimeThenTheNextSceneLoads()
    {
        using var host = new GameHost(registerScenes: false);
        host.Runtime.Scenes.Register(0, "logo", s => LogoScene.Build(s, host.Runtime));
        host.Runtime.Scenes.Register(1, "next", _ => new SceneObject("next scene"));
        host.LoadScene(0);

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
        using var host = new GameHost(registerScenes: false);
        host.Runtime.Scenes.Register(4, "logo elsewhere", s => LogoScene.Build(s, host.Runtime));
        host.Runtime.Scenes.Register(5, "after", _ => new SceneObject("after"));
        host.LoadScene(4);

        host.RunSeconds(3.1f);

        Assert.Equal(5, host.Runtime.Scenes.Active.BuildIndex);
    }
}
