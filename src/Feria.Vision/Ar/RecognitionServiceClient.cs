using System.Net.Http.Headers;
using System.Text.Json;
using OpenCvSharp;

namespace Feria.Vision.Ar;

/// <summary>
/// The recognition service over HTTP: POST {server}/v1/query with the picture as multipart "image" and the app's client
/// key as a bearer token. The key is a setting of the app; it is sent only in the header and never written anywhere.
/// </summary>
public sealed class RecognitionServiceClient : ICloudRecognitionService
{
    /// <summary>Longer answers fail as a query error instead of filling memory.</summary>
    public const int MaxAnswerBytes = 1024 * 1024;

    private readonly HttpClient http;
    private readonly Uri queryAddress;
    private readonly Uri healthAddress;
    private readonly AuthenticationHeaderValue authorization;

    /// <param name="http">The app's shared client; its lifetime stays the caller's.</param>
    public RecognitionServiceClient(HttpClient http, Uri server, string clientKey)
    {
        ArgumentNullException.ThrowIfNull(http);
        ArgumentNullException.ThrowIfNull(server);
        ArgumentException.ThrowIfNullOrEmpty(clientKey);
        this.http = http;
        queryAddress = new Uri(server, "/v1/query");
        healthAddress = new Uri(server, "/healthz");
        authorization = new AuthenticationHeaderValue("Bearer", clientKey);
    }

    /// <summary>
    /// Opens the connection ahead of the first query (GET /healthz, no key sent), so the poster's query does not pay
    /// the TLS handshake. Ends when the answer is in; never fails: a query that cannot connect reports for itself.
    /// </summary>
    public async Task WarmAsync(CancellationToken cancellationToken = default)
    {
        try
        {
            using var response = await http.GetAsync(healthAddress, cancellationToken).ConfigureAwait(false);
        }
#pragma warning disable CA1031 // nothing of a warm-up's failure is the visitor's concern
        catch (Exception)
#pragma warning restore CA1031
        {
        }
    }

    public async Task<IReadOnlyList<CloudMatch>> QueryAsync(byte[] jpeg, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(jpeg);
        using var form = new MultipartFormDataContent();
        var picture = new ByteArrayContent(jpeg);
        picture.Headers.ContentType = new MediaTypeHeaderValue("image/jpeg");
        form.Add(picture, "image", "query.jpg");
        using var request = new HttpRequestMessage(HttpMethod.Post, queryAddress) { Content = form };
        request.Headers.Authorization = authorization;
        try
        {
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancellationToken).ConfigureAwait(false);
            // The shared client would buffer up to 2 GiB; a list of matches is a few kilobytes.
            await response.Content.LoadIntoBufferAsync(MaxAnswerBytes, cancellationToken).ConfigureAwait(false);
            var body = await response.Content.ReadAsStringAsync(cancellationToken).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                throw new CloudQueryException($"{(int)response.StatusCode} {response.ReasonPhrase}");
            }
            return Parse(body);
        }
        catch (HttpRequestException e)
        {
            throw new CloudQueryException(e.Message, e);
        }
        catch (JsonException e)
        {
            throw new CloudQueryException("The recognition service answered something that is not its JSON.", e);
        }
    }

    private static List<CloudMatch> Parse(string body)
    {
        using var document = JsonDocument.Parse(body);
        var matches = new List<CloudMatch>();
        foreach (var m in document.RootElement.GetProperty("matches").EnumerateArray())
        {
            var corners = m.GetProperty("corners").EnumerateArray().Select(c => new Point2d(c[0].GetDouble(), c[1].GetDouble())).ToArray();
            if (corners.Length != 4)
            {
                throw new JsonException("A match needs four corners.");
            }
            var metadata = m.GetProperty("metadata");
            matches.Add(new CloudMatch(m.GetProperty("targetName").GetString() ?? "", m.GetProperty("uniqueTargetId").GetString() ?? "",
                metadata.ValueKind == JsonValueKind.Null ? null : metadata.GetString(), m.GetProperty("trackingRating").GetInt32(),
                m.GetProperty("width").GetInt32(), m.GetProperty("height").GetInt32(), corners));
        }
        return matches;
    }
}
