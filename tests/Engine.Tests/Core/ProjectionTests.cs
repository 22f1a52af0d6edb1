using System.Numerics;
using DigEngine;

namespace Engine.Tests.Core;

public class ProjectionTests
{
    [Fact]
    public void A_camera_projects_known_points_to_the_expected_pixels()
    {
        var rt = new Runtime(new RuntimeOptions { ScreenWidth = 540, ScreenHeight = 960 });
        var cam = new SceneObject("cam").AddComponent(new Camera { FieldOfView = 90, IsMain = true });
        cam.Transform.Position = new Vector3(0, 0, -10);
        Assert.Same(cam, Camera.Main);

        // Straight ahead: the centre of the screen, 10 units deep.
        LifecycleTests.AssertNear(new Vector3(270, 480, 10), cam.WorldToScreenPoint(Vector3.Zero));
        // With a 90° vertical view, a point 10 up at 10 deep sits on the top edge.
        LifecycleTests.AssertNear(new Vector3(270, 960, 10), cam.WorldToScreenPoint(new Vector3(0, 10, 0)));
        // +X is on the right; the horizontal half-extent is 10 × aspect.
        var right = cam.WorldToScreenPoint(new Vector3(10 * 540f / 960f, 0, 0));
        LifecycleTests.AssertNear(new Vector3(540, 480, 10), right);
        // Behind the camera the depth is negative.
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -20)).Z < 0);

        var (origin, dir) = cam.ScreenPointToRay(new Vector2(270, 960));
        LifecycleTests.AssertNear(Vector3.Normalize(new Vector3(0, 1, 1)), dir);
        LifecycleTests.AssertNear(cam.Transform.Position, origin);
    }
}
