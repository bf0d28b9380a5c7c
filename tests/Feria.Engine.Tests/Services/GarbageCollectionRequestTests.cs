using Feria.Engine.Services;

namespace Feria.Engine.Tests.Services;

public class GarbageCollectionRequestTests
{
    [Fact]
    public void Requests_within_the_interval_of_the_last_collection_are_skipped()
    {
        var clock = new SteppedClock();
        var collections = 0;
        var request = new GarbageCollectionRequest(() => collections++, TimeSpan.FromSeconds(1), clock);

        request.Request();
        clock.Advance(TimeSpan.FromMilliseconds(16));
        request.Request();
        clock.Advance(TimeSpan.FromMilliseconds(983));
        request.Request();
        Assert.Equal(1, collections);

        // The interval counts from the collection that ran, not from the skipped requests.
        clock.Advance(TimeSpan.FromMilliseconds(1));
        request.Request();
        request.Request();
        Assert.Equal(2, collections);
    }

    private sealed class SteppedClock : TimeProvider
    {
        private long _ticks;

        public override long TimestampFrequency => TimeSpan.TicksPerSecond;

        public override long GetTimestamp() => _ticks;

        public void Advance(TimeSpan by) => _ticks += by.Ticks;
    }
}
