/*
 * Checks that tap and link behaviours on the same model survive the loss of the main camera: each
 * logs the touch, then stops before looking for a part. No value is delivered and no page opens,
 * even though the touch is aimed at a listed part.
 */
using System.Numerics;
using Feria.App.Interaction;
using Feria.Engine.Input;
using Feria.Engine.Scenes;

namespace Feria.App.Tests.Interaction;

public class NoMainCameraTests
{
    [Fact]
    public void Without_a_main_camera_a_touch_is_logged_and_goes_no_further()
    {
        var stage = new ModelStage();
        var part = stage.AddPart("Logo1", Vector3.Zero);
        // Computed while the camera still exists, since the projection needs it.
        var at = stage.ScreenPointOf(part);
        var click = stage.Model.AddComponent<ClickAsset>();
        click.mainAssetName = "Model";
        click.colliders.Add(stage.ColliderOf(part));
        click.SetupBAsset();
        click.activate = true;
        var links = stage.Model.AddComponent<AssetsOpenLinks>();
        links.colliders.Add(stage.ColliderOf(part));
        links.links.Add("https://feria.example/1");
        links.activate = true;
        Scene.Destroy(stage.Camera.Owner);
        stage.Runner.Step();
        var mark = stage.LogMark;

        stage.Input.Frame(ModelStage.Finger(at, TouchPhase.Began));
        stage.Runner.StepSeconds(0.6);

        // One line per behaviour; "Nothing" is missing because the search for a part is not
        // reached.
        Assert.Equal(["Click", "Click"], stage.LogSince(mark));
        Assert.Equal(ModelStage.Unset, stage.Animator.GetInteger("Value"));
        Assert.Empty(stage.Browser.Opened);
    }
}
