using System.Numerics;
using Feria.Engine.Input;
using Feria.Engine.Scenes;
using Feria.Engine.Spatial;

namespace Feria.App.Interaction;

/// <summary>
/// One-finger rotation: each frame the only finger moves, the main object turns about the chosen own axes by
/// <see cref="horozontalSpeed"/> degrees per pixel, in the order Y, X, Z.
/// </summary>
public sealed class RotateTouch : Behaviour
{
    public float xValue;
    public float yValue;
    public float zValue;
    public Transform? touchObject;
    public bool canMoveObject;
    public float horozontalSpeed = 0.5f;
    public bool x;
    public bool y;
    public bool z;
    public string touchObjectName = "";

    /// <summary>
    /// Finds the main object. A downloaded model naming none must not close the app: the rotation stays inert.
    /// </summary>
    public void setTouchObject()
    {
        touchObject = Scene.Find(touchObjectName)?.Transform;
        if (touchObject is null)
        {
            Log.Warning($"RotateTouch: no active object is named '{touchObjectName}'; dragging does nothing.");
        }
    }

    public override void Update()
    {
        var input = Engine.Input;
        if (!canMoveObject || input.TouchCount != 1)
        {
            return;
        }
        var touch = input.GetTouch(0);
        if (touch.Phase != TouchPhase.Moved || touchObject is null || !SceneObject.IsAlive(touchObject.Owner))
        {
            return;
        }
        var movement = touch.DeltaPosition;
        if (y)
        {
            yValue = horozontalSpeed * movement.X;
            touchObject.RotateAboutOwnAxis(Axes.Up, yValue);
        }
        if (x)
        {
            xValue = horozontalSpeed * movement.Y;
            touchObject.RotateAboutOwnAxis(Vector3.UnitX, xValue);
        }
        if (z)
        {
            zValue = horozontalSpeed * movement.X;
            touchObject.RotateAboutOwnAxis(Vector3.UnitZ, zValue);
        }
    }
}
