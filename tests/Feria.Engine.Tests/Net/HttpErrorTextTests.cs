/*
 * Compares the error text for statuses 400 to 599 with the framework's own phrase table.
 */
using Feria.Engine.Net;
using Microsoft.AspNetCore.WebUtilities;

namespace Feria.Engine.Tests.Net;

public sealed class HttpErrorTextTests
{
    [Fact]
    public void Every_error_status_uses_the_standard_reason_phrase()
    {
        for (var status = 400; status < 600; status++)
        {
            var standard = ReasonPhrases.GetReasonPhrase(status);
            // Codes without a phrase fall back by class, so 599 gives "599 Server Error".
            var expected = status + " " + (standard.Length > 0 ? standard : status < 500 ? "Client Error" : "Server Error");
            Assert.Equal(expected, HttpErrorText.For(status));
        }
    }
}
