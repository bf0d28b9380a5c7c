using Feria.Engine.Scenes;

namespace Feria.Engine.UI;

/// <summary>
/// What a point of the screen meets on top: the object that catches it, and the button that would take a tap
/// there (the nearest enabled button on that object or above it; none when the object only blocks).
/// </summary>
public readonly record struct UIHit(SceneObject Target, Button? Button);
