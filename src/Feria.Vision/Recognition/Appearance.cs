namespace Feria.Vision.Recognition;

/// <summary>How a view confirmed by <see cref="AppearanceCheck"/> compares with the target, cell by cell.</summary>
/// <param name="Agreeing">Cells that look like the target's.</param>
/// <param name="Disagreeing">Cells that do not, all of them explained by something in front.</param>
internal sealed record Appearance(int Agreeing, int Disagreeing);
