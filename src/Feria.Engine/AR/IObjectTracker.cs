namespace Feria.Engine.AR;

/// <summary>The tracker that recognises and tracks targets; while stopped nothing is recognised or tracked.</summary>
public interface IObjectTracker
{
    bool IsActive { get; }

    IImageTargetFinder TargetFinder { get; }

    void Start();

    void Stop();
}
