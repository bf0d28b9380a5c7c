using System.Numerics;
using Feria.Engine.Spatial;
using Feria.Engine.Tests.TestSupport;

namespace Feria.Engine.Tests.Spatial;

public class CameraTests
{
    [Fact]
    public void The_ray_through_the_screen_centre_starts_on_the_near_plane_and_looks_forward()
    {
        var world = new World();
        var camera = world.Add<Camera>("Camera");
        camera.NearClipPlane = 0.5f;
        camera.Transform.LocalPosition = new Vector3(1, 2, 3);
        camera.Transform.RotateAboutOwnAxis(Axes.Up, 90); // forward is now +X

        var ray = camera.ScreenPointToRay(new Vector2(camera.PixelWidth / 2f, camera.PixelHeight / 2f));

        AssertClose(new Vector3(1.5f, 2, 3), ray.Origin);
        AssertClose(Vector3.UnitX, ray.Direction);
    }

    [Theory]
    [InlineData(0, 0, 10)]
    [InlineData(2, 3, 10)]
    [InlineData(-4, -1, 25)]
    public void A_world_point_and_the_ray_through_its_screen_point_agree(float x, float y, float z)
    {
        var world = new World();
        var camera = world.Add<Camera>("Camera");
        camera.Transform.LocalPosition = new Vector3(0.5f, -1, 0);
        camera.Transform.RotateAboutOwnAxis(Vector3.UnitX, 10);
        var point = new Vector3(x, y, z);

        var screen = camera.WorldToScreenPoint(point);
        var ray = camera.ScreenPointToRay(new Vector2(screen.X, screen.Y));

        var along = Vector3.Dot(point - ray.Origin, ray.Direction);
        AssertClose(point, ray.GetPoint(along), 1e-3f);
    }

    [Fact]
    public void Screen_origin_is_the_lower_left_corner()
    {
        var world = new World();
        var camera = world.Add<Camera>("Camera");

        var upperRight = camera.WorldToScreenPoint(new Vector3(1, 1, 10));
        var lowerLeft = camera.ScreenPointToRay(Vector2.Zero);

        Assert.True(upperRight.X > camera.PixelWidth / 2f && upperRight.Y > camera.PixelHeight / 2f);
        Assert.True(lowerLeft.Direction.X < 0 && lowerLeft.Direction.Y < 0);
    }

    [Fact]
    public void The_main_camera_is_the_first_enabled_one_marked_main_on_an_active_object()
    {
        var world = new World();
        world.Add<Camera>("Plain");
        var off = world.Add<Camera>("Off");
        off.IsMain = true;
        off.Enabled = false;
        var hidden = world.Add<Camera>("Hidden");
        hidden.IsMain = true;
        hidden.Owner.SetActive(false);
        var main = world.Add<Camera>("Main", world.Scene.Create("Rig"));
        main.IsMain = true;

        Assert.Same(main, Camera.Main(world.Scene));
        main.Enabled = false;
        Assert.Null(Camera.Main(world.Scene));
    }

    internal static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
