using DigEngine;

namespace Engine.Tests.Core;

/// <summary>Visual motions placed only for drawn frames: each registered one is placed once
/// per <see cref="Runtime.PrepareDraw"/>, a removed one no more, and one that throws is
/// reported without stopping the others.</summary>
public class DrawPoseTests
{
    private sealed class Pose(List<string> log, string name, bool throws = false) : IPoseForDraw
    {
        public void PoseForDraw()
        {
            log.Add(name);
            if (throws) throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void Registered_poses_are_placed_on_each_prepared_frame_only()
    {
        var rt = new Runtime(new RuntimeOptions { WallClock = new ScriptedWallClock(), ErrorWriter = TextWriter.Null });
        var log = new List<string>();
        var a = new Pose(log, "a");
        var b = new Pose(log, "b", throws: true);
        var c = new Pose(log, "c");
        rt.AddPoseForDraw(a);
        rt.AddPoseForDraw(b);
        rt.AddPoseForDraw(c);
        rt.AddPoseForDraw(a); // once is enough
        rt.Frame();
        Assert.Empty(log); // a frame without drawing places nothing

        rt.PrepareDraw();
        Assert.Equal(["a", "b", "c"], log.Order());
        Assert.Equal(1, rt.Errors);

        log.Clear();
        rt.RemovePoseForDraw(a);
        rt.RemovePoseForDraw(a);
        rt.PrepareDraw();
        Assert.Equal(["b", "c"], log.Order());
        Assert.Equal(2, rt.PosesForDraw);
    }
}
