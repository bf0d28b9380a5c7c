using Feria.Desktop.Platform;
using Feria.Engine;
using Feria.Engine.Frame;

namespace Feria.Desktop.Tests.Platform;

public sealed class MemoryWatchTests
{
    [Fact]
    public void Each_crossing_of_the_threshold_is_reported_once_on_the_main_thread()
    {
        var engine = new EngineRuntime();
        var runner = new FrameRunner(engine);
        var reports = 0;
        engine.Services.Memory.LowMemory += () => reports++;
        long used = 90;
        using var watch = new MemoryWatch(100, engine.MainThread, engine.Services.Memory, () => used);

        watch.Check();
        used = 150;
        watch.Check();
        watch.Check();
        Assert.Equal(0, reports); // posted, not raised on the watching thread
        runner.Step();
        Assert.Equal(1, reports);

        used = 80;
        watch.Check();
        used = 120;
        watch.Check();
        runner.Step();
        Assert.Equal(2, reports);
    }
}
