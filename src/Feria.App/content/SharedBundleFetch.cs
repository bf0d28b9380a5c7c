using Feria.Engine.Bundles;

namespace Feria.App.Content;

/// <summary>
/// One fetch of a bundle with the download tasks that wait for it: tasks for the same address and version that
/// overlap share it, so the bytes come once. Released when the last task leaves; its bundle is unloaded then unless
/// the registry took it.
/// </summary>
internal sealed class SharedBundleFetch
{
    private int _users;

    public SharedBundleFetch(BundleFetch fetch) => Fetch = fetch;

    public BundleFetch Fetch { get; }

    /// <summary>Whether a later task may still wait for this fetch: not failed, and its bundle not unloaded since.</summary>
    public bool CanJoin => !Fetch.IsDone || (Fetch.Error.Length == 0 && Fetch.Bundle is not { IsUnloaded: true });

    /// <summary>The registry holds the bundle: leaving must not unload it.</summary>
    public bool Recorded { get; set; }

    public void Join() => _users++;

    /// <summary>Returns whether this was the last task.</summary>
    public bool Leave()
    {
        if (--_users > 0)
        {
            return false;
        }
        if (!Recorded && Fetch.IsDone)
        {
            Fetch.Bundle?.Unload(false);
        }
        Fetch.Dispose();
        return true;
    }
}
