/*
 * Takes two capture requests through their life: queued by name, handed over together in request
 * order, then finished with or without an error text.
 */
using Feria.Engine.Media;

namespace Feria.Engine.Tests.Media;

public class ScreenCaptureTests
{
    [Fact]
    public void The_host_takes_each_request_once_and_finishes_it_once()
    {
        var captures = new ScreenCaptures();
        var written = captures.Request("a.jpg");
        var refused = captures.Request("b.jpg");

        var taken = captures.TakePending();
        written.Finish();
        refused.Finish("no screen");

        Assert.Equal([written, refused], taken);
        // Taking empties the queue, so a second take finds nothing.
        Assert.Empty(captures.TakePending());
        Assert.True(written.Succeeded);
        Assert.False(refused.Succeeded);
        Assert.True(refused.IsDone);
        // Finishing twice throws, even after a success.
        Assert.Throws<InvalidOperationException>(() => written.Finish());
    }
}
