using Feria.App.Core;
using Feria.Engine;
using Feria.Engine.Storage;

namespace Feria.App.Tests.Core;

/// <summary>A fresh data directory, with storage over a file system whose folder deletions a test can script.</summary>
public sealed class StorageFixture : IDisposable
{
    public StorageFixture()
    {
        DataPath = Directory.CreateTempSubdirectory("feria-app-storage-").FullName;
        Storage = Open();
    }

    public string DataPath { get; }

    public EngineRuntime Engine { get; private set; } = new();

    public ScriptedDeletions FileSystem { get; } = new();

    public LocalStorage Storage { get; private set; }

    /// <summary>The app starting again over the same data directory.</summary>
    public LocalStorage Restart()
    {
        Engine.Quit();
        Engine = new EngineRuntime();
        Storage = Open();
        return Storage;
    }

    public void Dispose() => Directory.Delete(DataPath, recursive: true);

    private LocalStorage Open() => LocalStorage.Open(new DataDirectory(DataPath), Engine, FileSystem);
}
