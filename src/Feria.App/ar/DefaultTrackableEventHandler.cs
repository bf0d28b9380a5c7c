/*
 * Reacts to one image target's tracking reports by switching what is drawn and by leaving notes in
 * local storage. Start empties the stored server message, finds the trackable on the same object
 * and registers for its reports; OnDestroy unregisters. Each report enters through StatusChanged,
 * which branches to the found or lost handling. The lost branch reads the message that image
 * downloads record in storage, so that record links this class to the download code.
 */
using System.Numerics;
using Feria.App.Core;
using Feria.Engine.AR;
using Feria.Engine.Errors;
using Feria.Engine.Rendering;
using Feria.Engine.Scenes;
using Feria.Engine.Spatial;
using Feria.Engine.UI;

namespace Feria.App.Ar;

/// <summary>
/// Follows the tracking of an image target: shows its augmentation while found; on loss shows the stand canvas and
/// stops the object tracker, unless the last stand image download ended in "404 Not Found".
/// </summary>
public class DefaultTrackableEventHandler : Behaviour, ITrackableStatusHandler
{
    public ITrackable? mTrackableBehaviour;
    public TrackingStatus m_PreviousStatus;
    public TrackingStatus m_NewStatus;
    public SceneObject? standCanvas;
    public SceneObject? standAR;
    public SceneObject? btnScan;
    public string serverMessage = "";
    public Label? txtScan;
    public SceneObject? scanLine;

    /// <summary>The stand image download failure that leaves the stand canvas hidden.</summary>
    public const string NotFound = "404 Not Found";

    /// <summary>
    /// PictureOnLogo and StandUpright divide by the stand's scale to cancel this shrinkage: a
    /// picture 1.1 logos wide gets a local width of 1.1 / 0.05 = 22.
    /// </summary>
    public const float StandScale = 0.05f;

    private LocalStorage Storage => FeriaApp.Of(Engine).Storage;

    public virtual void StatusChanged(TrackingStatus previous, TrackingStatus current)
    {
        m_PreviousStatus = previous;
        m_NewStatus = current;
        Log.Info("Trackable " + Describe());
        if (current.IsFound())
        {
            OnTrackingFound();
        }
        else
        {
            OnTrackingLost();
        }
    }

    public override void Start()
    {
        // Cleared before registering, so a "404 Not Found" kept from an earlier run can't hide the
        // canvas on the first loss.
        Storage.WriteRecord(StorageCatalogue.ServerMessage, "");
        standCanvas.Require().SetActive(false);
        mTrackableBehaviour = Owner.GetComponent<ITrackable>();
        mTrackableBehaviour?.RegisterStatusHandler(this);
    }

    public override void OnDestroy() => mTrackableBehaviour?.UnregisterStatusHandler(this);

    protected virtual void OnTrackingFound()
    {
        if (mTrackableBehaviour is null)
        {
            return;
        }
        txtScan.Require().Text = "";
        // For any kind other than a model, the lost flag is set even though the target was just
        // found.
        if (Storage.Get(StorageCatalogue.AwType) != Actions.ModelKind)
        {
            Storage.Set(StorageCatalogue.LostModel, "true");
            Log.Info("Lost 3D Model");
        }
        standAR.Require().Transform.LocalScale = new Vector3(StandScale);
        Log.Info("Trackable Found " + Describe());
        standCanvas.Require().SetActive(false);
        SetAugmentationEnabled(true);
    }

    protected virtual void OnTrackingLost()
    {
        if (mTrackableBehaviour is null)
        {
            return;
        }
        Log.Info("Trackable Lost " + Describe());
        txtScan.Require().Text = ScanHint.AimAtImage;
        // Read afresh on each loss, because downloads rewrite the record between reports; a
        // missing record counts as no error.
        serverMessage = Storage.HasRecord(StorageCatalogue.ServerMessage) ? Storage.ReadRecord(StorageCatalogue.ServerMessage) : "";
        // An unnamed target or a recorded 404 takes the other branch, which hides the canvas and
        // leaves the object tracker running.
        if (mTrackableBehaviour.TargetName.Length > 0 && serverMessage != NotFound)
        {
            standCanvas.Require().SetActive(true);
            if (scanLine is { ActiveSelf: true })
            {
                scanLine.SetActive(false);
            }
            // Tracking and recognition stay off until the tracker is started again.
            Engine.AR?.TrackerManager.ObjectTracker?.Stop();
        }
        else
        {
            standCanvas.Require().SetActive(false);
            Log.Info("Lost Target");
        }
        Storage.Set(StorageCatalogue.LostModel, "true");
        SetAugmentationEnabled(false);
    }

    /// <summary>Bound to the stand canvas's close control.</summary>
    public void CloseCanvas()
    {
        // Closing only swaps the canvas for the scan button and deletes the products folder; it
        // does not start the object tracker.
        standCanvas.Require().SetActive(false);
        btnScan.Require().SetActive(true);
        Storage.DeleteProductsFolder();
    }

    private string Describe()
    {
        var trackable = mTrackableBehaviour.Require();
        return trackable.TargetName + " " + trackable.Status + " -- " + trackable.StatusDetail;
    }

    /// <summary>
    /// Switches the components' own flags and leaves each object's active state alone. Inactive
    /// children are included, so one activated later already carries the flag of the latest report.
    /// </summary>
    private void SetAugmentationEnabled(bool enabled)
    {
        foreach (var renderer in Owner.GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            renderer.Enabled = enabled;
        }
        foreach (var collider in Owner.GetComponentsInChildren<Collider>(includeInactive: true))
        {
            collider.Enabled = enabled;
        }
        foreach (var canvas in Owner.GetComponentsInChildren<Canvas>(includeInactive: true))
        {
            canvas.Enabled = enabled;
        }
    }
}
