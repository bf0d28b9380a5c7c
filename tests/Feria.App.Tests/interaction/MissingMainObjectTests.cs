/*
 * Checks that zoom and rotate gestures given a name that matches no active object log a warning
 * and leave the model untouched. Each case attaches one gesture, plays the same finger input and
 * then inspects the log, the quit flag and the model's transform.
 */
using System.Numerics;
using Feria.App.Interaction;
using Feria.Engine.Input;

namespace Feria.App.Tests.Interaction;

public class MissingMainObjectTests
{
    [Theory]
    [InlineData("zoom", "Warning: ZoomTouch: no active object is named 'Modelo'; pinching does nothing.")]
    [InlineData("rotate", "Warning: RotateTouch: no active object is named 'Modelo'; dragging does nothing.")]
    public void A_model_naming_no_active_object_leaves_the_gesture_inert_and_the_app_running(string gesture, string warning)
    {
        var stage = new ModelStage();
        if (gesture == "zoom")
        {
            var zoom = stage.Model.AddComponent<ZoomTouch>();
            zoom.zoomIsActive = true;
            // The stage's object is called "Model", so this name finds nothing.
            zoom.touchObjectName = "Modelo";
            zoom.setTouchObject();
        }
        else
        {
            var rotate = stage.Model.AddComponent<RotateTouch>();
            rotate.touchObjectName = "Modelo";
            rotate.x = rotate.y = rotate.z = true;
            rotate.canMoveObject = true;
            rotate.setTouchObject();
        }
        var moved = new Vector2(10, 10);

        // One moving finger, then two: the first frame is input for rotating, the second for
        // pinching, so one script serves both cases.
        stage.Input
            .Frame(ModelStage.Finger(new Vector2(100, 100), TouchPhase.Moved, 0, moved))
            .Frame(ModelStage.Finger(new Vector2(100, 100), TouchPhase.Moved, 0, moved), ModelStage.Finger(new Vector2(300, 100), TouchPhase.Moved, 1, moved));
        stage.Runner.Step(2);

        Assert.False(stage.Engine.QuitRequested);
        Assert.Contains(warning, stage.Engine.Log.Lines);
        // Having no quit request is not enough, since an exception might be caught and only
        // logged.
        Assert.DoesNotContain(stage.Engine.Log.Lines, line => line.Contains("Exception", StringComparison.Ordinal));
        Assert.Equal(Vector3.One, stage.Model.Transform.LocalScale);
        Assert.Equal(Quaternion.Identity, stage.Model.Transform.LocalRotation);
    }
}
