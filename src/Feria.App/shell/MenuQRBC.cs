using Feria.Engine.Scenes;

namespace Feria.App.Shell;

/// <summary>Marks the code modes' menu; it has no steps of its own.</summary>
public sealed class MenuQRBC : Behaviour;
