namespace Feria.App.Tests.Faults;

/// <summary>Tests against a misbehaving server of their own, the app's data directory inside a watched temp folder.</summary>
public abstract class FaultyServerTests : IAsyncLifetime
{
    private protected DataRoot Root { get; } = new();

    private protected FaultyServer Server { get; private set; } = null!;

    public async Task InitializeAsync() => Server = await FaultyServer.StartAsync();

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        Root.Dispose();
    }
}
