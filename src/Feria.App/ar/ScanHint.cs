namespace Feria.App.Ar;

/// <summary>The hint shown while no target is in view.</summary>
public static class ScanHint
{
    public const string AimAtImage = "Apunta hacia la imagen para mostrar su contenido";
}
