using Feria.Engine.Scenes;

namespace Feria.Engine.UI;

/// <summary>While enabled, whatever lies below its object is seen and tapped only inside the object's rect.</summary>
public sealed class Mask : Behaviour;
