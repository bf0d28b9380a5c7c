using System.Collections;
using Feria.Engine.Errors;
using Feria.Engine.Scenes;
using Feria.Engine.Tasks;

namespace Feria.App.Ar;

/// <summary>Restarts the object tracker, which brings recognition and tracking back after the stand canvas stopped it.</summary>
public sealed class ArBehaviour : Behaviour
{
    public void ResetScan() => StartTask(ResetV());

    public IEnumerator ResetV()
    {
        var tracker = Engine.AR.Require("AR engine").TrackerManager.ObjectTracker.Require("object tracker");
        Log.Info("Stopping the AR engine");
        tracker.Stop();
        yield return Wait.Seconds(0.1);
        tracker = Engine.AR.Require("AR engine").TrackerManager.ObjectTracker.Require("object tracker");
        Log.Info("Starting the AR engine");
        tracker.Start();
    }
}
