using Feria.Engine.Tasks;

namespace Feria.Engine.Scenes;

/// <summary>
/// An asynchronous scene load. Progress runs from 0 to 0.9 while the scene is built; the scene replaces
/// the active one at the end of the frame in which building finished, and then the load is done (1).
/// </summary>
public sealed class SceneLoad : IPending
{
    /// <summary>Progress reached when building is complete and only the switch is left.</summary>
    public const double BuiltProgress = 0.9;

    internal SceneLoad(int buildIndex, int priority, Scene scene, IEnumerator<double> steps)
    {
        BuildIndex = buildIndex;
        Priority = priority;
        Scene = scene;
        Steps = steps;
    }

    public int BuildIndex { get; }

    /// <summary>Loads of higher priority are built first.</summary>
    public int Priority { get; set; }

    public double Progress { get; internal set; }

    /// <summary>When false the built scene waits at 0.9 and is not switched to.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    public bool IsBuilt { get; internal set; }

    public bool IsDone { get; internal set; }

    internal Scene Scene { get; }

    internal IEnumerator<double> Steps { get; }
}
