using System.Numerics;

namespace Feria.Engine.Input;

/// <summary>One finger in one frame. Positions and deltas are screen pixels with the origin at the lower left.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);
