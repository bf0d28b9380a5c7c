namespace Feria.App.Ar;

/// <summary>Drawing layers: the AR camera draws "Default", the stand canvas "UI".</summary>
public static class Layers
{
    public const int Default = 0;
    public const int UI = 5;
}
