using System.Numerics;
using Feria.Engine.Scenes;
using Feria.Engine.Spatial;
using Feria.Engine.Tests.TestSupport;

namespace Feria.Engine.Tests.Spatial;

public class ColliderTests
{
    private static readonly Ray AlongZ = new(Vector3.Zero, Vector3.UnitZ);

    public static TheoryData<string, float, float> Shapes => new()
    {
        // shape, the object's z, expected distance of the hit (unit box, sphere of radius 0.5, unit quad)
        { "box", 10, 9.5f },
        { "sphere", 10, 9.5f },
        { "mesh", 10, 10 },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Each_shape_reports_its_nearest_point_along_the_ray(string shape, float z, float distance)
    {
        var world = new World();
        var collider = AddShape(world, shape, new Vector3(0, 0, z));

        Assert.True(collider.Raycast(AlongZ, 1e6f, out var hit));
        Assert.Equal(distance, hit.Distance, 4);
        CameraTests.AssertClose(new Vector3(0, 0, distance), hit.Point);
        Assert.False(collider.Raycast(new Ray(new Vector3(2, 0, 0), Vector3.UnitZ), 1e6f, out _));
        Assert.False(collider.Raycast(new Ray(Vector3.Zero, -Vector3.UnitZ), 1e6f, out _));
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Disabled_inactive_destroyed_and_too_far_colliders_report_no_hit(string shape, float z, float distance)
    {
        var world = new World();
        var collider = AddShape(world, shape, new Vector3(0, 0, z));

        Assert.False(collider.Raycast(AlongZ, distance - 0.01f, out _));

        collider.Enabled = false;
        Assert.False(collider.Raycast(AlongZ, 1e6f, out _));
        collider.Enabled = true;

        collider.Owner.SetActive(false);
        Assert.False(collider.Raycast(AlongZ, 1e6f, out _));
        collider.Owner.SetActive(true);

        Scene.Destroy(collider);
        world.Runner.Step();
        Assert.True(collider.IsDestroyed);
        Assert.False(collider.Raycast(AlongZ, 1e6f, out _));
    }

    [Fact]
    public void A_collider_follows_the_scale_and_turn_of_its_parents()
    {
        var world = new World();
        var parent = world.Scene.Create("Model");
        parent.Transform.LocalScale = new Vector3(4, 4, 4);
        parent.Transform.LocalPosition = new Vector3(0, 0, 20);
        var part = world.Scene.Create("Part", parent);
        part.Transform.LocalPosition = new Vector3(1, 0, 0); // 4 units right of the model's centre
        var box = part.AddComponent<BoxCollider>();

        Assert.True(box.Raycast(new Ray(new Vector3(4, 0, 0), Vector3.UnitZ), 1e6f, out var hit));
        Assert.Equal(18, hit.Distance, 4);
        Assert.True(box.Raycast(new Ray(new Vector3(5.9f, 0, 0), Vector3.UnitZ), 1e6f, out _));

        parent.Transform.RotateAboutOwnAxis(Axes.Up, 90); // the part swings to the model's -Z side
        Assert.False(box.Raycast(new Ray(new Vector3(4, 0, 0), Vector3.UnitZ), 1e6f, out _));
        Assert.True(box.Raycast(AlongZ, 1e6f, out hit));
        Assert.Equal(14, hit.Distance, 3);
    }

    [Fact]
    public void A_zero_scale_leaves_nothing_to_hit_and_a_negative_one_still_does()
    {
        var world = new World();
        var box = AddShape(world, "box", new Vector3(0, 0, 10));

        box.Transform.LocalScale = new Vector3(0, 1, 1);
        Assert.False(box.Raycast(AlongZ, 1e6f, out _));

        box.Transform.LocalScale = new Vector3(-2, -2, -2);
        Assert.True(box.Raycast(AlongZ, 1e6f, out var hit));
        Assert.Equal(9, hit.Distance, 4);
    }

    [Fact]
    public void A_mesh_reports_its_nearest_triangle()
    {
        var world = new World();
        var far = Quad(2);
        var mesh = new Mesh([.. far.Vertices, .. Quad(1).Vertices], [.. far.Triangles, .. far.Triangles.Select(i => i + 4)]);
        var collider = world.Add<MeshCollider>("Mesh");
        collider.Mesh = mesh;

        Assert.True(collider.Raycast(AlongZ, 1e6f, out var hit));
        Assert.Equal(1, hit.Distance, 4);
        Assert.Throws<ArgumentException>(() => new Mesh([Vector3.Zero], [0, 0, 1]));
    }

    private static Collider AddShape(World world, string shape, Vector3 position)
    {
        var obj = world.Scene.Create(shape);
        obj.Transform.LocalPosition = position;
        return shape switch
        {
            "box" => obj.AddComponent<BoxCollider>(),
            "sphere" => obj.AddComponent<SphereCollider>(),
            _ => obj.AddComponent(new MeshCollider { Mesh = Quad(0) }),
        };
    }

    /// <summary>A unit square facing the Z axis, at a local depth.</summary>
    private static Mesh Quad(float z) => new(
        [new(-0.5f, -0.5f, z), new(0.5f, -0.5f, z), new(0.5f, 0.5f, z), new(-0.5f, 0.5f, z)],
        [0, 1, 2, 0, 2, 3]);
}
