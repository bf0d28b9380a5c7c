namespace Feria.App.Tests.Content;

/// <summary>A content stage and a loopback asset server, started for each test and stopped after it.</summary>
public abstract class ContentServerTest : IAsyncLifetime
{
    private protected AssetServer _assets = null!;
    private protected ContentStage _stage = null!;

    public async Task InitializeAsync()
    {
        _assets = await AssetServer.StartAsync();
        _stage = new ContentStage();
    }

    public async Task DisposeAsync()
    {
        _stage.Dispose();
        await _assets.DisposeAsync();
    }
}
