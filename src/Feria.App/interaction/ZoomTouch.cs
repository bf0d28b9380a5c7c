using System.Collections;
using System.Numerics;
using Feria.Engine.Scenes;
using Feria.Engine.Services;
using Feria.Engine.Tasks;

namespace Feria.App.Interaction;

/// <summary>
/// Pinch zoom: while two or more fingers are down, the main object's local scale grows by <see cref="zoomSpeed"/>
/// on every axis each frame the first two fingers are as far apart as before or farther, and shrinks when they
/// are closer, between a quarter and four times the size it was shown at, so it can neither vanish nor swallow the
/// view; a double tap (or <see cref="RestoreScale"/>) gives it that size back. Also where the app reacts to low
/// memory, once a step ran out of it.
/// </summary>
public sealed class ZoomTouch : Behaviour
{
    public float prebDistance;
    public Transform? touchObject;
    public float zoomSpeed = 30;
    public bool zoomIsActive;
    public string touchObjectName = "";
    public string tName = "";
    public static bool touchGO;
    public bool gotcha;

    public const float SmallestZoom = 0.25f;
    public const float LargestZoom = 4f;
    public const double DoubleTapSeconds = 0.35;

    // Kept from the subscription, so the handler still reaches memory after this behaviour is gone.
    private Memory? _subscribedMemory;
    private Vector3? _shownScale;
    private double _lastPress = double.NegativeInfinity;

    /// <summary>
    /// Finds the main object. A downloaded model naming none must not close the app: the zoom stays inert.
    /// </summary>
    public void setTouchObject()
    {
        touchObject = Scene.Find(touchObjectName)?.Transform;
        _shownScale = touchObject?.LocalScale;
        if (touchObject is null)
        {
            Log.Warning($"ZoomTouch: no active object is named '{touchObjectName}'; pinching does nothing.");
        }
    }

    /// <summary>The press task: <see cref="touchGO"/> for one second.</summary>
    public IEnumerator timer()
    {
        touchGO = true;
        yield return Wait.Seconds(1);
        touchGO = false;
        gotcha = true;
    }

    /// <summary>The main object at the size it was shown at.</summary>
    public void RestoreScale()
    {
        if (touchObject is not null && _shownScale is { } shown && SceneObject.IsAlive(touchObject.Owner))
        {
            touchObject.LocalScale = shown;
        }
    }

    /// <summary>Unloads what nothing references, then collects garbage.</summary>
    public void OnLowMemory()
    {
        var memory = _subscribedMemory ?? Engine.Services.Memory;
        memory.UnloadUnusedAssets();
        memory.CollectGarbage();
    }

    public override void Update()
    {
        if (!zoomIsActive)
        {
            return;
        }
        try
        {
            TrackPress();
            Pinch();
        }
        catch (OutOfMemoryException)
        {
            // One more subscription per failure, never removed.
            _subscribedMemory = Engine.Services.Memory;
            _subscribedMemory.LowMemory += OnLowMemory;
        }
    }

    private void TrackPress()
    {
        var input = Engine.Input;
        // The double tap is the visitor's way back at any time, also once the press task has ended for good.
        if (input.PointerPressed)
        {
            if (input.TouchCount < 2 && Time.Time - _lastPress <= DoubleTapSeconds)
            {
                RestoreScale();
            }
            _lastPress = Time.Time;
        }
        if (gotcha)
        {
            touchGO = false;
            return;
        }
        if (input.PointerPressed)
        {
            StartTask(timer());
        }
        if (input.PointerReleased)
        {
            touchGO = false;
        }
    }

    private void Pinch()
    {
        var input = Engine.Input;
        if (input.TouchCount < 2 || touchObject is null || !SceneObject.IsAlive(touchObject.Owner))
        {
            return;
        }
        var distance = Vector2.Distance(input.GetTouch(0).Position, input.GetTouch(1).Position);
        var step = distance < prebDistance ? -zoomSpeed : zoomSpeed;
        var scaled = touchObject.LocalScale + new Vector3(step);
        if (_shownScale is { } shown)
        {
            scaled = Vector3.Clamp(scaled, shown * SmallestZoom, shown * LargestZoom);
        }
        touchObject.LocalScale = scaled;
        prebDistance = distance;
    }
}
