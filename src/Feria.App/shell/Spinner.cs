using System.Numerics;
using Feria.Engine.Errors;
using Feria.Engine.Scenes;
using Feria.Engine.UI;

namespace Feria.App.Shell;

/// <summary>A loading indicator turning about its own z axis.</summary>
public sealed class Spinner : Behaviour
{
    public RectTransform? Progress;
    public float RotationSpeed = 100;

    public override void Update()
        => Progress.Require().Transform.RotateAboutOwnAxis(Vector3.UnitZ, RotationSpeed * (float)Time.Delta);
}
