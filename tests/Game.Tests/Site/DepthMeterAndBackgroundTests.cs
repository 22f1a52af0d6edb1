/*
 * Checks how the scenery layers and the depth label follow the saved depth. Two builders,
 * Background and Meter, each register a small scene under the same scene number, load it and run
 * one frame, so a test receives components that have already started. Both components take their
 * depth from the host's depth variable, so a test that needs a starting depth must have it saved
 * before the scene loads. The tests then change the depth or the floor's average height by hand,
 * without digging, and read back names, heights, text or positions.
 */
using System.Numerics;
using DigEngine;
using Game.Tests.Support;

namespace Game.Tests.Site;

/// <summary>The depth meter and the background stack, each in a small scene of its own.</summary>
public class DepthMeterAndBackgroundTests
{
    private const int TestScene = 7;

    /// <summary>
    /// Saves the wanted depth, then puts the variable back to 0 before the scene loads, so a
    /// non-zero section afterwards can only come from the stored value. The frame at the end gives
    /// the controller time to stack its layers before the tests look at them.
    /// </summary>
    private static BackGroundController Background(GameHost host, int savedDepth, out List<Template<Layer>> templates)
    {
        host.Vars.deep.Value = savedDepth;
        host.Vars.deep.SaveValue();
        var list = new List<Template<Layer>>();
        for (int i = 0; i < 5; i++)
        {
            int index = i;
            list.Add(new Template<Layer>("layer " + index, root =>
            {
                var layer = root.AddComponent<Layer>();
                layer.layerRenderer = root.AddComponent<MeshRenderer>();
            }));
        }
        templates = list;
        BackGroundController bg = null!;
        host.Runtime.Scenes.Register(TestScene, "background", _ =>
        {
            bg = new SceneObject("Background").AddComponent<BackGroundController>();
            bg.layers = list;
            bg.deepSkiv = host.Vars.deep;
            bg.beginPos = new Vector3(1, 10, 20);
        });
        host.Vars.deep.Value = 0; // the controller loads the saved value itself
        host.LoadScene(TestScene);
        host.Frame();
        return bg;
    }

    private static string[] Names(BackGroundController bg) => [.. bg.cloneLayer.Select(l => l.Name)];

    private static float[] Heights(BackGroundController bg) => [.. bg.cloneLayer.Select(l => l.Transform.Position.Y)];

    /// <summary>
    /// Heights go down in steps of 30 from beginPos.Y: 10 - 30 = -20, then -50, -80 and -110.
    /// Template 0 is used twice at section 0, so four layers reach only template 2, which is where
    /// lastIndex stands.
    /// </summary>
    [Fact]
    public void ANewGameStacksFourLayersAndEachSectionCrossingAddsExactlyOne()
    {
        using var host = new GameHost();
        var bg = Background(host, 0, out _);

        Assert.Equal(["layer 0", "layer 0", "layer 1", "layer 2"], Names(bg));
        Assert.Equal([-20f, -50f, -80f, -110f], Heights(bg));
        Assert.Equal(2, bg.lastIndex);
        Assert.All(bg.cloneLayer, l => Assert.Equal(new Vector3(1, l.Transform.Position.Y, 20), l.Transform.Position));

        // What the floor does after every broken fragment, depth by depth.
        int changing = bg.GetBeginIndex();
        int added = 0;
        var addedAt = new List<int>();
        for (int depth = -1; depth >= -61; depth--)
        {
            host.Vars.deep.Value = depth;
            // The remembered section is renewed only after a layer is added, so the other depths
            // of the same section add nothing: -1 to -30 are all section 1.
            if (changing != bg.GetBeginIndex())
            {
                bg.InstantiateLayer(1);
                changing = bg.GetBeginIndex();
                added++;
                addedAt.Add(depth);
            }
        }
        host.Frame();

        Assert.Equal([-1, -31, -61], addedAt);
        Assert.Equal(3, added);
        // At -1 template 3 came in at -140 with nothing removed; at -31 template 4 at -170
        // and the top went; at -61 template 0 at -200 and the next top went.
        Assert.Equal(["layer 1", "layer 2", "layer 3", "layer 4", "layer 0"], Names(bg));
        Assert.Equal([-80f, -110f, -140f, -170f, -200f], Heights(bg));
        Assert.Equal([1, 2, 3, 4, 0], bg.layerID);
        // The children agree with the list: 4 at the start, 3 added and 2 removed leave 5.
        Assert.Equal(5, bg.Transform.ChildCount);
        host.AssertNoErrors();
    }

    /// <summary>
    /// The rows sit on both sides of each boundary: 30 / 30 is exactly 1, while 31 / 30 rounds up
    /// to 2.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(-1, 1)]
    [InlineData(-30, 1)]
    [InlineData(-31, 2)]
    [InlineData(-60, 2)]
    [InlineData(-61, 3)]
    public void TheSectionIsTheDepthOverThirtyRoundedUp(int depth, int section)
    {
        using var host = new GameHost();
        var bg = Background(host, depth, out _);
        Assert.Equal(section, bg.GetBeginIndex());
    }

    /// <summary>
    /// Depth -45 is section 2, yet the stack opens with template 1, doubled as in a new game, and
    /// ends at template 3.
    /// </summary>
    [Fact]
    public void AStartDeepInTheGroundStacksTheTemplatesOfThatSection()
    {
        using var host = new GameHost();
        var bg = Background(host, -45, out _);
        Assert.Equal(["layer 1", "layer 1", "layer 2", "layer 3"], Names(bg));
        Assert.Equal(3, bg.lastIndex);
    }

    /// <summary>
    /// X starts at 3 and Z at -4, so a test can tell the axis pulled to 0 from the one that is
    /// kept. The floor is returned too, because its averageYValue is what moves the meter.
    /// </summary>
    private static (Deep deep, FloorManager floor) Meter(GameHost host)
    {
        Deep deep = null!;
        FloorManager floor = null!;
        host.Runtime.Scenes.Register(TestScene, "meter", _ =>
        {
            floor = new SceneObject("Floor").AddComponent<FloorManager>();
            var o = new SceneObject("DepthMeter");
            o.Transform.Position = new Vector3(3, 0, -4);
            deep = o.AddComponent<Deep>();
            deep.deepText = o.AddComponent<WorldLabel>();
            deep.floorManager = floor;
            deep.deepSkivValue = host.Vars.deep;
        });
        host.LoadScene(TestScene);
        host.Frame();
        return (deep, floor);
    }

    [Fact]
    public void TheMeterContinuesFromTheSavedDepthAndSavesWhatItShows()
    {
        using var host = new GameHost();
        host.Vars.deep.Value = -12;
        host.Vars.deep.SaveValue();
        var (deep, _) = Meter(host);
        Assert.Equal("-12m", deep.deepText.Text);

        // The argument is a change, not a new depth: -12 + -3 = -15.
        deep.UpdateDeep(-3);

        Assert.Equal("-15m", deep.deepText.Text);
        Assert.Equal(-15, host.Vars.deep.Value);
        // Clearing the value in memory and loading it again proves that UpdateDeep stored -15.
        host.Vars.deep.Value = 0;
        host.Vars.deep.LoadValue();
        Assert.Equal(-15, host.Vars.deep.Value);
        Assert.Same(host.Vars.deep, deep.GetDeepValue());
    }

    [Fact]
    public void TheMeterShowsZeroOnAFreshGame()
    {
        using var host = new GameHost();
        var (deep, _) = Meter(host);
        Assert.Equal("0m", deep.deepText.Text);
    }

    [Fact]
    public void TheMeterFloatsTwoUnitsAboveTheAverageHeightKeepingItsZ()
    {
        using var host = new GameHost();
        var (deep, floor) = Meter(host);
        floor.averageYValue = -6;

        // The meter approaches its target gradually, hence the many frames and the tolerance of
        // three decimals; the target height is -6 + 2 = -4.
        host.Frames(600);
        var p = deep.Transform.Position;
        Assert.Equal(0, p.X, 3);
        Assert.Equal(-4, p.Y, 3);
        Assert.Equal(-4, p.Z, 5);

        // A frame of a second or more moves it straight there.
        floor.averageYValue = -20;
        // The limit on a frame's time step must be raised first, or the 1.5 seconds would not
        // reach the meter whole. The target is then -20 + 2 = -18.
        host.Runtime.Clock.MaxDeltaTime = 2;
        host.Frame(1.5f);
        Assert.Equal(-18, deep.Transform.Position.Y, 5);
    }
}
