namespace Feria.App.Ar;

/// <summary>A controller without the automatic steps: its object runs no start and no per-frame pass.</summary>
public sealed class UIManager : Actions
{
    public override void Start() { }

    public override void Update() { }
}
