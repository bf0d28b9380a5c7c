using System.Numerics;
using Feria.Engine.Scenes;
using Feria.Engine.Spatial;
using Feria.Engine.Tests.TestSupport;

namespace Feria.Engine.Tests.Scenes;

/// <summary>
/// A tree as deep as a hostile model file could ask for, walked on a thread with a small stack: every walk of the
/// hierarchy (placing, activity, world placement, searches, copies, destruction) runs in loops of its own.
/// </summary>
public sealed class DeepHierarchyTests
{
    private const int Depth = 20_000;

    [Fact]
    public void Every_walk_of_a_very_deep_tree_finishes_on_a_small_stack()
    {
        var world = new World();
        Exception? failure = null;
        var thread = new Thread(() => failure = Record.Exception(() => Walk(world)), maxStackSize: 256 * 1024);

        thread.Start();
        thread.Join();

        Assert.Null(failure);
    }

    private static void Walk(World world)
    {
        var top = new SceneObject("top");
        var bottom = top;
        for (var i = 0; i < Depth; i++)
        {
            var next = new SceneObject($"n{i}");
            next.Transform.SetParent(bottom.Transform);
            next.Transform.LocalPosition = Vector3.UnitX;
            bottom = next;
        }
        bottom.AddComponent<Camera>().IsMain = true;

        world.Scene.Add(top);
        var copy = world.Scene.Instantiate(top);

        Assert.Equal(Depth, bottom.Transform.Position.X, 1);
        Assert.Equal(Quaternion.Identity, bottom.Transform.Rotation);
        Assert.True(bottom.ActiveInHierarchy);
        Assert.Equal(Depth + 1, copy.SelfAndDescendants().Count());
        Assert.Equal(2, world.Scene.FindAllByType<Camera>().Count());
        Assert.NotNull(Camera.Main(world.Scene));
        top.SetActive(false);
        Assert.False(bottom.ActiveInHierarchy);
        Assert.Single(world.Scene.FindAllByType<Camera>());
        Scene.Destroy(top);
        Scene.Destroy(copy);
        world.Runner.Step();
        Assert.True(bottom.IsDestroyed);
    }
}
