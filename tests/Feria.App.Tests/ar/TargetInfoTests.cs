/*
 * Checks what a recognised target does to the scene: its information text, and the augmentation
 * that moves from its shelf onto the cloud target. No content server is used, since these effects
 * happen inside Inject and are asserted without stepping a frame. Tests register augmentations on
 * the controller first and then call Start, which builds the lookup by target name. Recognition
 * then finds the augmentation by that name, puts the previous one back on its shelf and moves the
 * new one over.
 */
using System.Numerics;
using Feria.App.Ar;
using Feria.Engine.Scenes;
using Feria.Engine.Rendering;
using Feria.Engine.Spatial;

namespace Feria.App.Tests.Ar;

public sealed class TargetInfoTests : IDisposable
{
    private readonly ArStage _stage = new();

    public void Dispose() => _stage.Dispose();

    /// <summary>
    /// The rating is drawn as that many filled stars out of five, so 3 gives three filled and two
    /// hollow, and 0 gives five hollow. Empty metadata is written as "No".
    /// </summary>
    [Theory]
    [InlineData("{\"x\":1}", 3, "Name: Stand Uno\nRating: ★★★☆☆\nMetaData: {\"x\":1}\nTarget Id: t-001")]
    [InlineData("", 0, "Name: Stand Uno\nRating: ☆☆☆☆☆\nMetaData: No\nTarget Id: t-001")]
    [InlineData("m", 5, "Name: Stand Uno\nRating: ★★★★★\nMetaData: m\nTarget Id: t-001")]
    public void A_new_result_fills_the_target_information(string metaData, int rating, string text)
    {
        _stage.Start();

        _stage.Recognition.Inject(ArStage.Result("Stand Uno", "t-001", metaData, rating));

        Assert.Equal(text, _stage.Manager.cloudTargetInfo!.Text);
    }

    /// <summary>
    /// Ratings may run from 0 to 5, so 6 and -1 lie just outside on either side. The null case has
    /// a valid rating of 3, so the metadata alone stops it.
    /// </summary>
    [Theory]
    [InlineData("m", 6)]
    [InlineData("m", -1)]
    [InlineData(null, 3)]
    public void A_rating_out_of_range_or_missing_metadata_stops_inside_the_message_and_the_road_goes_on(string? metaData, int rating)
    {
        var augmentation = Augmentation("Stand Uno", _stage.Scene.Create("Shelf"));
        _stage.Start();
        // A marker text: if it survives, the message stopped before writing the label.
        _stage.Manager.cloudTargetInfo!.Text = "antes";

        _stage.Recognition.Inject(ArStage.Result("Stand Uno", "t-001", metaData, rating));

        Assert.Equal("antes", _stage.Manager.cloudTargetInfo.Text);
        // Still on its shelf, so the message ended before the augmentation was moved.
        Assert.Equal("Shelf", augmentation.Transform.Parent!.Owner.Name);
        Assert.Single(_stage.Log, l => l.StartsWith("<color=blue>HandleTargetFinderResult()", StringComparison.Ordinal));
        Assert.True(_stage.Manager.erarseLst);
        Assert.Equal("t-001", _stage.Handler.idT); // set again after the message
        Assert.Equal(metaData is null ? 1 : 2, _stage.Engine.Tasks.Count); // the delayed exchanges still wait
    }

    [Fact]
    public void Recognising_two_targets_moves_the_first_augmentation_back_and_the_second_onto_the_target()
    {
        var shelfA = _stage.Scene.Create("ShelfA");
        var shelfB = _stage.Scene.Create("ShelfB");
        var first = Augmentation("Stand Uno", shelfA);
        var second = Augmentation("Stand Dos", shelfB);
        // An inactive child with a renderer, to show that the layer change on the way back passes
        // over it.
        var hiddenPart = _stage.Scene.Create("Hidden", first);
        hiddenPart.AddComponent<Renderer>();
        hiddenPart.SetActive(false);
        _stage.Start();
        var target = _stage.Manager.CloudTarget!;

        Recognise("Stand Uno");
        Assert.Same(target, first.Transform.Parent);
        Assert.Equal(Layers.Default, first.Layer);
        // The helper sets a scale of 2, so one here shows that moving onto the target resets it.
        Assert.Equal(Vector3.One, first.Transform.LocalScale);
        Assert.Same(first.Transform, _stage.Manager.currentAugmentation);

        Recognise("Stand Dos");

        Assert.Same(shelfA.Transform, first.Transform.Parent);
        // Going back does not restore the position (1, 2, 3) it had on the shelf: it lands on the
        // shelf's origin, at scale one.
        Assert.Equal(Vector3.Zero, first.Transform.LocalPosition);
        Assert.Equal(Vector3.One, first.Transform.LocalScale);
        Assert.Equal(Layers.UI, first.Layer);
        // The helper creates the renderer switched off, so it was enabled along the way.
        Assert.True(first.GetComponent<Renderer>()!.Enabled);
        Assert.Equal(0, hiddenPart.Layer); // renderers of inactive parts are left alone
        Assert.Same(target, second.Transform.Parent);
        Assert.Equal(Layers.Default, second.Layer);
        // Holds the shelf the current augmentation came from, so it follows the second one now.
        Assert.Same(shelfB.Transform, _stage.Manager.contentManagerParent);
        Assert.Same(second.Transform, _stage.Manager.currentAugmentation);
    }

    [Fact]
    public void A_target_without_an_augmentation_only_gets_its_information()
    {
        _stage.Start();

        Recognise("Stand Tres");

        Assert.Empty(_stage.Manager.CloudTarget!.Children);
        Assert.Null(_stage.Manager.currentAugmentation);
        Assert.StartsWith("Name: Stand Tres", _stage.Manager.cloudTargetInfo!.Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// The second entry with the same name raises an ArgumentException while the lookup is filled.
    /// It ends up in the log instead of reaching the caller, the first entry stays in the lookup,
    /// and both stands are already listed.
    /// </summary>
    [Fact]
    public void A_repeated_augmentation_name_fails_the_start_after_the_controller_start_ran()
    {
        Augmentation("Stand Uno", _stage.Scene.Create("ShelfA"));
        Augmentation("Stand Uno", _stage.Scene.Create("ShelfB"));

        _stage.Start();

        Assert.Single(_stage.Manager.Augmentations!);
        Assert.Equal(2, _stage.Manager.stands.Count);
        Assert.Contains(_stage.Log, l => l.StartsWith("System.ArgumentException", StringComparison.Ordinal));
    }

    /// <summary>
    /// Call this before Start, because the lookup is built there from AugmentationObjects.
    /// Renderer, position, scale and layer get values that differ from those the move sets, so that
    /// each change can be seen.
    /// </summary>
    private SceneObject Augmentation(string targetName, SceneObject shelf)
    {
        var augmentation = _stage.Scene.Create("Augmentation " + targetName, shelf);
        augmentation.AddComponent<Renderer>().Enabled = false;
        augmentation.Transform.LocalPosition = new Vector3(1, 2, 3);
        augmentation.Transform.LocalScale = new Vector3(2);
        augmentation.Layer = Layers.UI;
        _stage.Manager.AugmentationObjects = [.. _stage.Manager.AugmentationObjects, new AugmentationObject { targetName = targetName, augmentation = augmentation }];
        return augmentation;
    }

    /// <summary>
    /// An accepted result switches recognition off, so it is switched on before each one; otherwise
    /// a second Inject would be refused.
    /// </summary>
    private void Recognise(string name)
    {
        _stage.Recognition.Enabled = true;
        Assert.True(_stage.Recognition.Inject(ArStage.Result(name, "id-" + name)));
    }
}
