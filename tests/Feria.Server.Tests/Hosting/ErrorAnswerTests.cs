using System.Net;
using Feria.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace Feria.Server.Tests.Hosting;

public sealed class ErrorAnswerTests
{
    [Fact]
    public async Task AFailingRequestShowsNoStackTraceEvenWhenTheEnvironmentSaysDevelopment()
    {
        var before = Environment.GetEnvironmentVariable("ASPNETCORE_ENVIRONMENT");
        Environment.SetEnvironmentVariable("ASPNETCORE_ENVIRONMENT", "Development");
        try
        {
            await using var server = await RunningServer.StartAsync(services: s => s.AddSingleton<TimeProvider>(new BrokenClock()));
            using var client = server.NewClient();

            using var response = await client.PostAsync("/recibir.php", new FormUrlEncodedContent([new("barcode", "123")]));
            var body = await response.Content.ReadAsStringAsync();

            Assert.Equal(HttpStatusCode.InternalServerError, response.StatusCode);
            Assert.DoesNotContain("InvalidOperationException", body, StringComparison.Ordinal);
            Assert.DoesNotContain(nameof(BrokenClock), body, StringComparison.Ordinal);
        }
        finally
        {
            Environment.SetEnvironmentVariable("ASPNETCORE_ENVIRONMENT", before);
        }
    }

    private sealed class BrokenClock : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => throw new InvalidOperationException("boom at " + nameof(BrokenClock));
    }
}
