namespace Feria.Engine.AR;

/// <summary>The AR engine's life: started, and the app paused (true) or resumed (false).</summary>
public interface IArController
{
    void AddStartedCallback(Action callback);

    void RemoveStartedCallback(Action callback);

    void AddPausedCallback(Action<bool> callback);

    void RemovePausedCallback(Action<bool> callback);
}
