/*
 * Sends a warped demo logo through RecognitionServiceClient to the fixture's server, once with the
 * right key and once with a wrong one. The first call must give one match carrying the stored
 * target's id, name, picture size and outline; the second must throw CloudQueryException.
 */
using Feria.Server.Demo;
using Feria.Vision.Ar;
using OpenCvSharp;

namespace Feria.Server.Tests.Recognition;

/// <summary>The app's side of the service: the AR engine's client against a running server.</summary>
public sealed class RecognitionClientTests(RecognitionServerFixture fixture) : IClassFixture<RecognitionServerFixture>, IDisposable
{
    private readonly HttpClient http = new();

    public void Dispose() => http.Dispose();

    [Fact]
    public async Task The_client_reads_the_match_with_its_outline_and_reports_a_refused_key()
    {
        var target = await fixture.Server.Store.FindTargetAsync(DemoShow.TargetIdOf("cafe-altamira"), default);
        using var logo = QueryPictures.Png(Path.Combine(fixture.Server.Settings.AssetsDirectory, target!.ImagePath));
        var query = QueryPictures.Warped(logo);

        var match = Assert.Single(await new RecognitionServiceClient(http, fixture.Server.BaseAddress, RecognitionServerFixture.Key).QueryAsync(query, default));
        var refused = await Assert.ThrowsAsync<CloudQueryException>(() =>
            new RecognitionServiceClient(http, fixture.Server.BaseAddress, "otra").QueryAsync(query, default));

        Assert.Equal((target.TargetId, "Café Altamira"), (match.UniqueTargetId, match.TargetName));
        Assert.Equal((logo.Cols, logo.Rows), (match.Width, match.Height));
        Assert.Equal(4, match.Corners.Count);
        // QueryPictures.Warped puts the logo's top-left corner at x = 320 − 170 + 25 = 175; ten
        // pixels either way are allowed.
        Assert.InRange(match.Corners[0].X, 165, 185);
        Assert.Equal("401 Unauthorized", refused.Message);
    }
}
