/*
 * Checks the way from a loaded asset bundle to a model on the stand: picking the template and the
 * descriptor by asset name, making the instance under the container, and attaching the behaviours
 * the JSON descriptor turns on. Most tests set a record with UseRecord, build a bundle with
 * ContentFixtures and hand it straight to proccessBundle, whose results are there when it returns.
 * The others go through the content server by a record or an address and must step frames until
 * the model or a message appears. The record has to be set before proccessBundle, since the number
 * of its top-level members changes the outcome when there is no descriptor.
 */
using System.Numerics;
using Feria.App.Content;
using Feria.App.Interaction;
using Feria.Engine.Animation;
using Feria.Engine.Rendering;
using Feria.Engine.Spatial;

namespace Feria.App.Tests.Content;

[Collection(RegistryCollection.Name)]
public sealed class ModelLoadingTests : ContentServerTest
{
    /// <summary>
    /// Turns on all four behaviours at once. zoomSpeed is a string that must come out as the number
    /// 0.05, "Model" is listed as a collider although it has none, and "unknown" must be passed
    /// over without an error.
    /// </summary>
    private const string FullDescriptor = """
        {"zoomIsActive": true, "zoomSpeed": "0.05", "mainGameObject": "Model",
         "rotateObjectWhitTouch": true, "touchRotateAxys": {"x": false, "y": true, "z": false},
         "clickAssetBundle": true, "clickThisObjectAndAnimate": {"collidersNames": ["Logo1", "Model"]},
         "openUrl": true, "urlToOpen": {"colliders": ["Logo1"], "url": ["https://feria.example/cafe"]},
         "unknown": 1}
        """;

    private Feria.App.Ar.Actions Manager => _stage.Manager;

    /// <summary>A record as the controller keeps it: "data" only, or with a second top-level member.</summary>
    private void UseRecord(bool twoMembers = false)
        => Manager.itemData = Feria.Engine.Json.JsonValue.Parse(twoMembers ? """{"data":{},"status":"ok"}""" : """{"data":{}}""");

    /// <summary>
    /// Each row gives the asset names, then the template and the settings name expected from them.
    /// "assets/stand/stand.prefab" splits into "assets/stand/stand" and "prefab", so it is the
    /// template. With the folder "v1.2" the second piece is "2/stand" or "2/settings", which
    /// matches neither. In the third row the later prefab replaces the earlier one, and in the
    /// fourth "stand.prefab.json" counts as a template because its second piece is "prefab", while
    /// "assets/readme" has no second piece.
    /// </summary>
    public static TheoryData<string[], string, string> Names => new()
    {
        { ["assets/stand/stand.prefab", "assets/stand/settings.json"], "assets/stand/stand.prefab", "assets/stand/settings.json" },
        { ["assets/stand/v1.2/stand.prefab", "assets/stand/v1.2/settings.json"], "", "" },
        { ["assets/a/first.prefab", "assets/a/settings.json", "assets/b/second.prefab"], "assets/b/second.prefab", "assets/a/settings.json" },
        { ["assets/stand/stand.prefab.json", "assets/readme"], "assets/stand/stand.prefab.json", "" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void Asset_names_are_split_at_every_dot_and_only_the_second_piece_counts(string[] names, string template, string settings)
    {
        // The one-member record makes proccessBundle go on to load by name even without a
        // descriptor, so rows with an empty name can end in the ArgumentException caught below.
        UseRecord();
        var bundle = ContentFixtures.Loaded(ContentFixtures.Bundle("""{"zoomIsActive":false}""", names: names));

        try
        {
            Manager.proccessBundle(bundle);
        }
        catch (ArgumentException)
        {
            // A name not recognised leaves nothing to load.
        }

        // Both names are compared after the call, whether it returned or threw, because they are
        // chosen before anything is loaded.
        Assert.Equal((template, settings), (Manager.finalName, Manager.setingVar));
    }

    [Fact]
    public void A_shown_model_is_named_Model_grows_by_0_3_and_gets_every_behaviour_the_descriptor_turns_on()
    {
        // With two members and no descriptor the model would stay hidden, so the visible container
        // asserted below comes from the descriptor's set-up and not from the record.
        UseRecord(twoMembers: true);
        var bundle = ContentFixtures.Loaded(ContentFixtures.Bundle(FullDescriptor));
        // The part has to be on the template before the bundle is processed, because the instance
        // shown is made from that template.
        AddLogoPart(bundle);

        Manager.proccessBundle(bundle);

        var instance = _stage.Instance!;
        Assert.Equal(new Vector3(1.3f), instance.Transform.LocalScale);
        Assert.True(_stage.Container.ActiveSelf);
        Assert.True(_stage.Container.GetComponent<Renderer>()!.Enabled);
        Assert.False(Manager.loader!.ActiveSelf);
        var zoom = _stage.Container.GetComponent<ZoomTouch>()!;
        Assert.Equal((true, 0.05f, "Model"), (zoom.zoomIsActive, zoom.zoomSpeed, zoom.touchObjectName));
        // The zoom must act on the instance in the scene, not on the template it was made from, so
        // identity is compared and not just the name.
        Assert.Same(instance.Transform, zoom.touchObject);
        var rotate = _stage.Container.GetComponent<RotateTouch>()!;
        // The first three values repeat touchRotateAxys in the order x, y, z; the last one is the
        // rotateObjectWhitTouch switch.
        Assert.Equal((false, true, false, true), (rotate.x, rotate.y, rotate.z, rotate.canMoveObject));
        var click = _stage.Container.GetComponent<ClickAsset>()!;
        Assert.Equal((true, "Model"), (click.activate, click.mainAssetName));
        // "Model" has no collider of its own: its place in the list stays empty.
        Assert.Equal(2, click.colliders.Count);
        Assert.IsType<BoxCollider>(click.colliders[0]);
        Assert.Null(click.colliders[1]);
        var links = _stage.Container.GetComponent<AssetsOpenLinks>()!;
        Assert.Equal(["https://feria.example/cafe"], links.links);
        Assert.Same(instance, links.mainAsset);
        Assert.False(Manager.ImageD!.ActiveSelf);
    }

    /// <summary>
    /// Each row pairs a descriptor with the type of exception the caller must see, or null when
    /// none may escape. Being absent is not treated alike everywhere: a missing zoomSpeed is
    /// handled inside, but a missing "x" in touchRotateAxys escapes as MissingKeyException.
    /// "rápido" is present and is a string, so it passes both the lookup and the type check and
    /// fails only when read as a number.
    /// </summary>
    public static TheoryData<string, Type?> BrokenDescriptors => new()
    {
        // Missing objects are handled here: everything is unloaded and the record performed again.
        { """{"zoomIsActive": true, "mainGameObject": "Model"}""", null },
        { """{"rotateObjectWhitTouch": true, "touchRotateAxys": {"x": true, "y": true, "z": true}}""", null },
        { """{"clickAssetBundle": true, "mainGameObject": "Model", "clickThisObjectAndAnimate": {"collidersNames": "Logo1"}}""", null },
        { """{"openUrl": true, "mainGameObject": "Model", "urlToOpen": {"colliders": ["Nowhere"], "url": []}}""", null },
        { "[1, 2]", null },
        // The others reach the caller.
        { """{"rotateObjectWhitTouch": true, "mainGameObject": "Model", "touchRotateAxys": {"y": true, "z": true}}""", typeof(Feria.Engine.Errors.MissingKeyException) },
        { """{"openUrl": true, "mainGameObject": "Model", "urlToOpen": {"colliders": []}}""", typeof(Feria.Engine.Errors.MissingKeyException) },
        { """{"zoomIsActive": "yes"}""", typeof(Feria.Engine.Errors.JsonTypeException) },
        { """{"clickAssetBundle": true, "mainGameObject": "Model", "clickThisObjectAndAnimate": {"collidersNames": [1]}}""", typeof(Feria.Engine.Errors.JsonTypeException) },
        { """{"zoomIsActive": true, "zoomSpeed": "rápido", "mainGameObject": "Model"}""", typeof(FormatException) },
    };

    [Theory]
    [MemberData(nameof(BrokenDescriptors))]
    public void A_broken_descriptor_fails_with_its_kind_of_error(string descriptor, Type? reachesCaller)
    {
        UseRecord(twoMembers: true);
        var bundle = ContentFixtures.Loaded(ContentFixtures.Bundle(descriptor));

        // Record.Exception gives null when nothing is thrown, so the single comparison below
        // covers the handled rows as well as the escaping ones.
        var error = Record.Exception(() => Manager.proccessBundle(bundle));

        Assert.Equal(reachesCaller, error?.GetType());
        // For a null row the loader must be down, and for a row with a type it must still be up:
        // the exception left the method before the loader could be hidden.
        Assert.True(Manager.loader!.ActiveSelf == (reachesCaller is not null), "the loader stays up only where the set-up stopped");
        if (reachesCaller is null)
        {
            // Performed again: this record has no "idTarget", which the dispatch reports.
            Assert.Equal("No hay elementos que mostrar para este Target.", _stage.Ar.ControllerMessage);
        }
    }

    [Fact]
    public void Only_zoomIsActive_false_attaches_nothing_and_hides_the_loader()
    {
        UseRecord(twoMembers: true);

        Manager.proccessBundle(ContentFixtures.Loaded(ContentFixtures.Bundle("""{"zoomIsActive": false}""")));

        Assert.NotNull(_stage.Instance);
        // The switch is present but false, so the key alone must not attach the component, while
        // the model is still shown.
        Assert.Null(_stage.Container.GetComponent<ZoomTouch>());
        Assert.False(Manager.loader!.ActiveSelf);
        Assert.True(_stage.Container.ActiveSelf);
    }

    [Fact]
    public void Without_a_descriptor_a_two_member_record_leaves_the_model_hidden_and_a_one_member_record_shows_it_then_fails()
    {
        // Only the template's name is listed, so no asset can be picked as the settings file.
        var noDescriptor = ContentFixtures.Bundle("", names: [ContentFixtures.Template]);
        UseRecord(twoMembers: true);

        Manager.proccessBundle(ContentFixtures.Loaded(noDescriptor));

        Assert.NotNull(_stage.Instance);
        Assert.False(_stage.Container.ActiveSelf);
        Assert.False(_stage.Container.GetComponent<Renderer>()!.Enabled);
        Assert.True(Manager.loader!.ActiveSelf);

        // The second half runs on the same stage with a one-member record. There the container is
        // shown first and the descriptor is loaded afterwards under an empty name, which raises
        // the exception, so the model is visible while the loader is still up.
        UseRecord();
        Manager.setingVar = "";
        var error = Assert.Throws<ArgumentException>(() => Manager.proccessBundle(ContentFixtures.Loaded(noDescriptor)));

        Assert.StartsWith("The input asset name cannot be empty.", error.Message, StringComparison.Ordinal);
        Assert.True(_stage.Container.ActiveSelf);
        Assert.True(Manager.loader.ActiveSelf);
    }

    [Fact]
    public void Showing_a_model_again_in_the_same_frame_keeps_the_new_one()
    {
        UseRecord(twoMembers: true);
        var bundle = ContentFixtures.Loaded(ContentFixtures.Bundle("""{"zoomIsActive": false}"""));

        // The same bundle is processed twice with no frame between, so the second call has to
        // replace an instance made in this very frame.
        Manager.proccessBundle(bundle);
        var first = _stage.Instance!;
        Manager.proccessBundle(bundle);
        // The frame is stepped before the children are counted, so that a removal put off until
        // the frame's end has taken place.
        _stage.Ar.Runner.Step();

        var remaining = Assert.Single(_stage.Container.Transform.Children);
        Assert.NotSame(first, remaining.Owner);
        Assert.Equal("Model", remaining.Owner.Name);
    }

    [Fact]
    public void A_missing_zoomSpeed_unloads_everything_retries_once_then_tells_the_visitor()
    {
        // zoomSpeed is left out, which proccessBundle handles by unloading and performing the
        // record again. The kept bundle has the same gap, so the second attempt fails too and the
        // visitor gets the message.
        var url = _assets.Put("/broken.bundle", ContentFixtures.Bundle("""{"zoomIsActive": true, "mainGameObject": "Model"}"""));
        _stage.Read($$"""{"idTarget":1,"AwarenessType":10,"AssetAndroid":"{{url}}","AssetJPG":"{{_assets.Url("/logo.png")}}"}""");

        Assert.True(_stage.StepUntil(() => _stage.Ar.ControllerMessage is not null));
        // Another round of retries would show up within these thirty frames as a second warning in
        // the log, which the check for a single one would reject.
        _stage.Ar.Runner.Step(30);

        Assert.Equal(Feria.App.Ar.Actions.ContentNotShown, _stage.Ar.ControllerMessage);
        // The retry found the bundle on the device.
        Assert.Equal(1, _assets.CountOf("/broken.bundle"));
        Assert.Single(_stage.Ar.Log, l => l.StartsWith("Warning: The model could not be set up again", StringComparison.Ordinal));
        // No reference may stay behind after the failed attempts, or the bundle would still count
        // as loaded.
        Assert.Empty(IBAssetBundleManager.dictAssetBundleRefs);
        Assert.False(Manager.loader!.ActiveSelf);
    }

    [Fact]
    public void A_record_fetches_its_bundle_once_and_a_second_request_is_shown_within_the_call()
    {
        var url = _assets.Put("/stand.bundle", ContentFixtures.Bundle(FullDescriptor, "BoxAnimated/BoxAnimated.glb"));
        var record = $$"""{"idTarget":1,"AwarenessType":10,"AssetAndroid":"{{url}}","AssetJPG":"{{_assets.Url("/logo.png")}}"}""";
        _stage.Read(record);

        // An instance alone is not enough to end the wait: it exists before the behaviours are
        // attached, and the loader goes down only once the set-up has run through.
        Assert.True(_stage.StepUntil(() => _stage.Instance is not null && !Manager.loader!.ActiveSelf));

        Manager.DownloadAssetFromUrl(url);
        Assert.NotNull(_stage.Container.GetComponent<ClickAsset>());
        Assert.Equal(1, _assets.CountOf("/stand.bundle"));
    }

    [Theory]
    [InlineData("BoxAnimated/BoxAnimated.glb")]
    [InlineData("CesiumMan/CesiumMan.glb")]
    [InlineData("Fox/Fox.glb")]
    public void Real_models_are_fetched_shown_and_play_their_first_clip_on_Value_1(string model)
    {
        // The bundle is served under the model's bare name, so "Fox/Fox.glb" becomes
        // "/Fox.bundle", and each case has its own address.
        var url = _assets.Put("/" + Path.GetFileNameWithoutExtension(model) + ".bundle", ContentFixtures.Bundle("""{"zoomIsActive": false}""", model));
        UseRecord(twoMembers: true);
        Manager.DownloadAssetFromUrl(url);
        Assert.True(_stage.StepUntil(() => _stage.Instance is not null && _stage.Container.ActiveSelf));
        var instance = _stage.Instance!;
        // Taken before the clip is started, as the reference that the pose after twenty frames
        // must differ from.
        var before = Pose(instance);

        // The animator moves on when its integer "Value" is 1; the frames stepped next give the
        // clip time to change the pose.
        instance.GetComponent<Animator>()!.SetInteger("Value", 1);
        _stage.Ar.Runner.Step(20);

        Assert.NotEqual(before, Pose(instance));
        Assert.Contains(instance.GetComponentsInChildren<MeshRenderer>(), r => r.IsVisible);
    }

    /// <summary>Where every part and every drawn vertex is.</summary>
    private static string Pose(Feria.Engine.Scenes.SceneObject model)
        => string.Join(";", model.SelfAndDescendants().Select(o => o.Transform.WorldMatrix.ToString())
            .Concat(model.GetComponentsInChildren<MeshRenderer>().Select(r => r.Mesh!.Vertices[0].ToString())));

    /// <summary>The tappable part the full descriptor names: a child of the template named "Logo1" with a collider.</summary>
    private static void AddLogoPart(Feria.Engine.Bundles.AssetBundle bundle)
    {
        // Changes the template object held by the loaded bundle, not a copy in the scene. The part
        // reaches the shown model only if this runs before proccessBundle and the bundle hands out
        // the same object again.
        var template = bundle.LoadAsset<Feria.Engine.Scenes.SceneObject>(ContentFixtures.Template)!;
        var logo = new Feria.Engine.Scenes.SceneObject("Logo1");
        logo.AddComponent<BoxCollider>();
        logo.Transform.SetParent(template.Transform);
    }
}
