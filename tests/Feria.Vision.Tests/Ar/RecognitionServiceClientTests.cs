/*
 * Checks how RecognitionServiceClient treats answers around MaxAnswerBytes, without a network.
 * FixedAnswer sits under the HttpClient and returns a prepared body to any request. One byte over
 * the cap must end in CloudQueryException, whether the length is declared or not, while a body
 * exactly at the cap must still be parsed.
 */
using System.Net;
using System.Text;
using Feria.Vision.Ar;

namespace Feria.Vision.Tests.Ar;

public sealed class RecognitionServiceClientTests
{
    private static readonly byte[] Jpeg = [0xFF, 0xD8, 0xFF];

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task An_answer_over_the_cap_is_a_query_error_not_a_full_memory(bool declaresLength)
    {
        using var http = new HttpClient(new FixedAnswer(Answer(RecognitionServiceClient.MaxAnswerBytes + 1), declaresLength));
        var client = new RecognitionServiceClient(http, new Uri("https://reconocimiento.example"), "clave");

        await Assert.ThrowsAsync<CloudQueryException>(() => client.QueryAsync(Jpeg, CancellationToken.None));
    }

    [Fact]
    public async Task An_answer_exactly_at_the_cap_is_read()
    {
        using var http = new HttpClient(new FixedAnswer(Answer(RecognitionServiceClient.MaxAnswerBytes), declaresLength: false));
        var client = new RecognitionServiceClient(http, new Uri("https://reconocimiento.example"), "clave");

        Assert.Empty(await client.QueryAsync(Jpeg, CancellationToken.None));
    }

    // A valid answer without matches, padded with white space to the given length.
    private static byte[] Answer(int length)
    {
        var json = Encoding.UTF8.GetBytes("{\"matches\":[]}");
        var body = new byte[length];
        // White space after a JSON value is valid, so only the size can make the client refuse
        // this body. The fill comes first, as it would overwrite the JSON.
        Array.Fill(body, (byte)' ');
        json.CopyTo(body, 0);
        return body;
    }

    private sealed class FixedAnswer(byte[] body, bool declaresLength) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // ByteArrayContent knows its size and declares Content-Length; StreamContent can do so
            // only for a stream that seeks.
            HttpContent content = declaresLength ? new ByteArrayContent(body) : new StreamContent(new UnknownLength(body));
            content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = content });
        }
    }

    // A stream that does not tell its length, like a chunked answer.
    private sealed class UnknownLength(byte[] body) : MemoryStream(body)
    {
        /// <summary>
        /// With false here the header stays absent, and the size shows only as the body is read.
        /// </summary>
        public override bool CanSeek => false;
    }
}
