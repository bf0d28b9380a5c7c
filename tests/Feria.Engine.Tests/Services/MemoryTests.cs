using Feria.Engine.Services;

namespace Feria.Engine.Tests.Services;

public class MemoryTests
{
    [Fact]
    public void Every_low_memory_subscriber_runs_even_after_one_fails()
    {
        var errors = new List<Exception>();
        var memory = new Memory(errors.Add);
        var calls = new List<string>();
        memory.LowMemory += () => calls.Add("first");
        memory.LowMemory += () => throw new InvalidOperationException("broken handler");
        memory.LowMemory += () => calls.Add("third");

        memory.ReportLowMemory();

        Assert.Equal(["first", "third"], calls);
        Assert.Equal("broken handler", Assert.Single(errors).Message);
    }

    [Fact]
    public void Unloading_asks_every_asset_holder_and_the_default_collection_really_collects()
    {
        var memory = new Memory(_ => { });
        var asked = 0;
        memory.UnloadingUnusedAssets += () => asked++;
        memory.UnloadingUnusedAssets += () => asked++;
        var collections = GC.CollectionCount(GC.MaxGeneration);

        memory.UnloadUnusedAssets();
        memory.CollectGarbage();

        Assert.Equal(2, asked);
        Assert.True(GC.CollectionCount(GC.MaxGeneration) > collections);
    }
}
