/*
 * Checks the direction and the composition of turns made with RotateAboutOwnAxis. The tests turn
 * fresh transforms by quarter turns, push a unit direction through the world matrix and compare
 * the result with a direction worked out by hand. The last test adds a parent and compares the
 * Rotation quaternion with the matrix instead.
 */
using System.Numerics;
using Feria.Engine.Scenes;
using Feria.Engine.Spatial;

namespace Feria.Engine.Tests.Spatial;

public class OwnAxisRotationTests
{
    public static TheoryData<string, Vector3, Vector3, Vector3> Conventions => new()
    {
        // a positive quarter turn about the axis carries the first local axis onto the second
        { "Y", Axes.Up, Vector3.UnitZ, Vector3.UnitX },
        { "X", Vector3.UnitX, Axes.Up, Vector3.UnitZ },
        { "Z", Vector3.UnitZ, Vector3.UnitX, Axes.Up },
    };

    [Theory]
    [MemberData(nameof(Conventions))]
    public void A_positive_turn_follows_the_left_handed_convention(string axisName, Vector3 axis, Vector3 from, Vector3 to)
    {
        var transform = new SceneObject(axisName).Transform;

        transform.RotateAboutOwnAxis(axis, 90);

        Spatial.CameraTests.AssertClose(to, Vector3.TransformNormal(from, transform.WorldMatrix));
    }

    [Fact]
    public void Each_turn_is_about_the_axis_as_the_previous_turn_left_it()
    {
        var transform = new SceneObject("Model").Transform;

        transform.RotateAboutOwnAxis(Axes.Up, 90); // own X now points to world -Z
        transform.RotateAboutOwnAxis(Vector3.UnitX, 90); // own Y turns onto where own Z was: world +X

        // The second turn is about own X, so that axis stays at world -Z, where the first turn
        // left it.
        Spatial.CameraTests.AssertClose(-Vector3.UnitZ, Vector3.TransformNormal(Vector3.UnitX, transform.WorldMatrix));
        Spatial.CameraTests.AssertClose(Vector3.UnitX, Vector3.TransformNormal(Axes.Up, transform.WorldMatrix));
    }

    [Fact]
    public void The_world_rotation_of_a_child_matches_its_world_matrix()
    {
        var parent = new SceneObject("Parent");
        // The turned parent makes the child's local and world rotations differ: own Y goes to Z by
        // the child's turn, then to world +X by the parent's.
        parent.Transform.RotateAboutOwnAxis(Axes.Up, 90);
        var child = new SceneObject("Child");
        child.Transform.SetParent(parent.Transform);
        child.Transform.RotateAboutOwnAxis(Vector3.UnitX, 90);

        var byRotation = Vector3.Transform(Axes.Up, child.Transform.Rotation);
        var byMatrix = Vector3.TransformNormal(Axes.Up, child.Transform.WorldMatrix);

        Spatial.CameraTests.AssertClose(byMatrix, byRotation);
    }
}
