using Feria.Engine.AR;
using Feria.Engine.Errors;

namespace Feria.App.Ar;

/// <summary>
/// The tracking handler of the recognised target: cloud recognition is off while the target is tracked and on again
/// when it is lost; each new result is handed to the content manager.
/// </summary>
public sealed class CloudTrackableEventHandler : DefaultTrackableEventHandler
{
    public ICloudRecognition? m_CloudRecoBehaviour;
    public CloudContentManager? m_CloudContentManager;

    public override void Start()
    {
        base.Start();
        m_CloudRecoBehaviour = Scene.FindByType<ICloudRecognition>();
        m_CloudContentManager = Scene.FindByType<CloudContentManager>();
    }

    /// <summary>The "TargetCreated" message of the recognition handler.</summary>
    public void TargetCreated(CloudRecognitionResult result)
        => m_CloudContentManager.Require().HandleTargetFinderResult(result);

    /// <summary>Bound to a control: loses the target and forgets every tracked one.</summary>
    public void OnReset()
    {
        Log.Info("<color=blue>OnReset()</color>");
        OnTrackingLost();
        Engine.AR.Require("AR engine").TrackerManager.ObjectTracker.Require("object tracker").TargetFinder.ClearTrackedTargets();
    }

    protected override void OnTrackingFound()
    {
        Log.Info("<color=blue>OnTrackingFound()</color>");
        base.OnTrackingFound();
        if (m_CloudRecoBehaviour is not null)
        {
            m_CloudRecoBehaviour.Enabled = false;
        }
    }

    protected override void OnTrackingLost()
    {
        Log.Info("<color=blue>OnTrackingLost()</color>");
        base.OnTrackingLost();
        if (m_CloudRecoBehaviour is not null)
        {
            m_CloudRecoBehaviour.Enabled = true;
        }
    }
}
