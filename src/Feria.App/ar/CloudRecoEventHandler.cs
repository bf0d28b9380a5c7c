/*
 * Receives cloud recognition events and turns a found target into a tracked one and a request for
 * its record. Start registers the handler and looks up the controller and the downloader, and
 * RecognitionInitialized supplies the finder that ResultFound requires. ResultFound switches
 * recognition off, and it stays off until RecogniseAgain or the loss of the target in
 * CloudTrackableEventHandler switches it on. Update only keeps the two icons in line with this
 * state.
 */
using System.Collections;
using Feria.Engine.AR;
using Feria.Engine.Errors;
using Feria.Engine.Scenes;
using Feria.Engine.Tasks;
using Feria.Engine.UI;

namespace Feria.App.Ar;

/// <summary>
/// Where a recognised logo enters the app: asks the controller to reset, tracks the target, and 0.1 s later asks
/// the content server for the target's record.
/// </summary>
public sealed class CloudRecoEventHandler : Behaviour, ICloudRecognitionHandler
{
    public ICloudRecognition? m_CloudRecoBehaviour;
    public IObjectTracker? m_ObjectTracker;
    public IImageTargetFinder? m_TargetFinder;
    public DownloadJSON? m_DownloadJson;
    public Actions? m_Actions;
    public SceneObject? m_ImageTargetBehaviour;
    public Image? m_CloudActivityIcon;
    public Image? m_CloudIdleIcon;
    public string idT = "";

    public static readonly Color IdleColor = Color.White;
    public static readonly Color DisabledColor = new(0.5f, 0.5f, 0.5f);

    public override void Start()
    {
        m_CloudRecoBehaviour = Owner.GetComponent<ICloudRecognition>();
        m_CloudRecoBehaviour?.RegisterEventHandler(this);
        if (m_CloudActivityIcon is not null)
        {
            m_CloudActivityIcon.Enabled = false;
        }
        m_DownloadJson = Scene.FindByType<DownloadJSON>();
        m_Actions = Scene.FindByType<Actions>();
    }

    public override void Update()
    {
        // The finder is set by RecognitionInitialized, so until then the activity icon stays
        // hidden as Start left it.
        if (m_CloudRecoBehaviour is { IsInitialized: true } && m_TargetFinder is not null)
        {
            SetCloudActivityIconVisible(m_TargetFinder.IsRequesting);
        }
        if (m_CloudIdleIcon is not null)
        {
            // White while recognition is enabled and grey while it is off, as it is after a
            // result.
            m_CloudIdleIcon.Color = m_CloudRecoBehaviour.Require().Enabled ? IdleColor : DisabledColor;
        }
    }

    public void SetCloudActivityIconVisible(bool visible)
    {
        if (m_CloudActivityIcon is not null)
        {
            m_CloudActivityIcon.Enabled = visible;
        }
    }

    /// <summary>Waits 0.1 s, then starts the content server exchange for the target.</summary>
    public IEnumerator Timer(string id, string nameT)
    {
        yield return Wait.Seconds(0.1);
        m_DownloadJson.Require().DownloadThis(id, nameT);
    }

    public void RecognitionInitialized(IImageTargetFinder? targetFinder)
    {
        Log.Info("Cloud Reco initialized successfully.");
        m_ObjectTracker = Engine.AR?.TrackerManager.ObjectTracker;
        // The finder passed in wins; the object tracker's own is the fallback, and without either
        // the field stays null.
        m_TargetFinder = targetFinder ?? m_ObjectTracker?.TargetFinder;
    }

    // Not the user's concern: recognition simply does not come.
    public void InitializationFailed(string error) { }

    public void UpdateFailed(string error) { }

    public void ScanningChanged(bool scanning) => Log.Info("Cloud recognition scanning: " + scanning);

    public void ResultFound(CloudRecognitionResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        // Set before the record is requested: FillProducts waits while this flag is true, so new
        // products do not join lists that are still to be emptied.
        m_Actions.Require().erarseLst = true;
        Log.Info(result.TargetName);

        if (result.MetaData is null)
        {
            Log.Info("Target metadata not available.");
        }
        else
        {
            Log.Info("MetaData: " + result.MetaData);
            Log.Info("TargetName: " + result.TargetName);
            Log.Info("Pointer: " + result.Handle);
            Log.Info("TrackingRating: " + result.TrackingRating);
            Log.Info("UniqueTargetId: " + result.UniqueTargetId);
            idT = result.UniqueTargetId;
            // With metadata the timer is started here and again at the end, so the record is
            // requested twice; LoadStandProducts lets a filling under way go on when the same list
            // comes again.
            StartTask(Timer(result.UniqueTargetId, result.TargetName));
        }

        m_CloudRecoBehaviour.Require().Enabled = false;
        var finder = m_TargetFinder.Require();
        // Clears earlier targets before the new one is enabled; in the reverse order the new one
        // would be cleared as well.
        finder.ClearTrackedTargets();
        var imageTarget = m_ImageTargetBehaviour.Require();
        finder.EnableTracking(result, imageTarget);
        // Matched by name to TargetCreated in CloudTrackableEventHandler, so renaming that method
        // means changing this text too.
        SceneMessage.Send(imageTarget, "TargetCreated", result);

        idT = result.UniqueTargetId;
        StartTask(Timer(result.UniqueTargetId, result.TargetName));
    }

    /// <summary>Lets go of the target held for a record that cannot be shown and turns recognition on again.</summary>
    public void RecogniseAgain()
    {
        m_TargetFinder?.ClearTrackedTargets();
        // ResultFound left recognition disabled, so without this step no further logo would be
        // recognised after a record that cannot be shown.
        if (m_CloudRecoBehaviour is not null)
        {
            m_CloudRecoBehaviour.Enabled = true;
        }
    }
}
