using System.Numerics;
using Feria.Engine.Scenes;
using Feria.Engine.Spatial;
using Feria.Engine.Tests.TestSupport;

namespace Feria.Engine.Tests.Scenes;

public class SceneObjectTests
{
    [Fact]
    public void Find_by_name_and_by_type_see_only_objects_active_in_the_hierarchy()
    {
        var world = new World();
        var hidden = world.Scene.Create("Hidden");
        world.Add<Probe>("Inside", hidden);
        hidden.SetActive(false);
        var visible = world.Add<Probe>("Visible");

        Assert.Null(world.Scene.Find("Inside"));
        Assert.Same(visible, world.Scene.FindByType<Probe>());
        Assert.Equal(2, world.Scene.FindAllByType<Probe>(includeInactive: true).Count());

        hidden.SetActive(true);
        Assert.NotNull(world.Scene.Find("Inside"));
    }

    [Fact]
    public void World_matrix_composes_scale_rotation_and_translation_down_the_tree()
    {
        var world = new World();
        var parent = world.Scene.Create("parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Axes.Up, MathF.PI / 2);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = world.Scene.Create("child", parent);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);

        var position = child.Transform.Position;

        Assert.Equal(10, position.X, 4);
        Assert.Equal(-2, position.Z, 4);
    }

    [Fact]
    public void Instantiate_copies_the_tree_keeps_local_placement_and_points_references_at_the_copy()
    {
        var world = new World();
        var container = world.Scene.Create("Container");
        var template = new SceneObject("Stand");
        template.Transform.LocalPosition = new Vector3(1, 2, 3);
        var part = new SceneObject("Part");
        part.Transform.SetParent(template.Transform);
        var link = template.AddComponent<Linker>();
        link.Target = part;
        link.Outside = container;
        link.Parts.Add(part);

        var copy = world.Scene.Instantiate(template, container);
        var copiedLink = copy.GetComponent<Linker>()!;

        Assert.Same(container.Transform, copy.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.LocalPosition);
        Assert.Same(copy.Transform.Find("Part")!.Owner, copiedLink.Target);
        Assert.Same(copiedLink.Target, copiedLink.Parts.Single());
        Assert.NotSame(link.Parts, copiedLink.Parts);
        Assert.Same(container, copiedLink.Outside);
        Assert.Null(template.Scene); // the template stays detached
    }

    [Fact]
    public void A_parent_cannot_be_placed_under_its_own_child()
    {
        var world = new World();
        var parent = world.Scene.Create("parent");
        var child = world.Scene.Create("child", parent);

        Assert.Throws<ArgumentException>(() => parent.Transform.SetParent(child.Transform));
    }

    private sealed class Linker : Behaviour
    {
        public SceneObject? Target;
        public SceneObject? Outside;
        public readonly List<SceneObject> Parts = [];
    }
}
