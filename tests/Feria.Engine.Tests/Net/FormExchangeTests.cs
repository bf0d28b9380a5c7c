/*
 * Checks what a form post puts on the wire and that a later get shares its session. The first test
 * captures the raw body on the server and compares both its encoded and its parsed form. The
 * second runs a post and then a get inside one engine task, which waits by yielding the requests,
 * and looks at the cookie the get carries.
 */
using System.Collections;
using Feria.Engine.Net;
using Feria.TestSupport;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Feria.Engine.Tests.Net;

public sealed class FormExchangeTests
{
    [Fact]
    public async Task Fields_arrive_in_order_form_encoded_as_utf8()
    {
        string? rawBody = null;
        string? contentType = null;
        List<KeyValuePair<string, string>>? parsed = null;
        await using var server = await LoopbackServer.StartAsync(app => app.MapPost("/recibir.php", async (HttpContext context) =>
        {
            contentType = context.Request.ContentType;
            // The body is read raw rather than through Request.Form, so the exact encoding can be
            // compared.
            using var reader = new StreamReader(context.Request.Body);
            rawBody = await reader.ReadToEndAsync();
            parsed = [.. Microsoft.AspNetCore.WebUtilities.QueryHelpers.ParseQuery(rawBody)
                .Select(pair => KeyValuePair.Create(pair.Key, pair.Value.ToString()))];
            return Results.Ok();
        }).DisableAntiforgery());
        using var web = new WebHarness();

        using var request = web.Complete(web.Session.PostForm(server.Url("/recibir.php"),
            ("name", "Café & Té = año 2"), ("id", "a+b"), ("código", "")));

        Assert.Equal(WebOutcome.Success, request.Outcome);
        Assert.Equal("application/x-www-form-urlencoded", contentType);
        // A space becomes +, a literal + becomes %2B, and é becomes its two UTF-8 bytes C3 A9.
        // Names are encoded too, and an empty value keeps its name and equals sign.
        Assert.Equal("name=Caf%C3%A9+%26+T%C3%A9+%3D+a%C3%B1o+2&id=a%2Bb&c%C3%B3digo=", rawBody);
        Assert.Equal(
            [KeyValuePair.Create("name", "Café & Té = año 2"), KeyValuePair.Create("id", "a+b"), KeyValuePair.Create("código", "")],
            parsed);
    }

    [Fact]
    public async Task The_get_after_a_post_carries_the_session_cookie_the_post_answer_set()
    {
        var cookiesSeenByGet = new List<string>();
        await using var server = await LoopbackServer.StartAsync(app =>
        {
            app.MapPost("/recibir.php", (HttpContext context) =>
            {
                // The value is built from the posted id, so item-42 also shows that the form was
                // read.
                context.Response.Cookies.Append("sesion", "item-" + context.Request.Form["id"]);
                return Results.Ok();
            }).DisableAntiforgery();
            app.MapGet("/mandar.php", (HttpContext context) =>
            {
                cookiesSeenByGet.Add(context.Request.Headers.Cookie.ToString());
                return Results.Text("{\"data\":{}}", "application/json");
            });
        });
        using var web = new WebHarness();
        var answers = new List<string>();

        // Runs as an engine task: yielding a sent request suspends the routine until that request
        // is done, while the runner steps frames.
        IEnumerator Exchange()
        {
            // The block disposes the upload before the get starts, so the cookie has to live in
            // the session and not in the request.
            using (var upload = web.Session.PostForm(server.Url("/recibir.php"), ("id", "42"), ("name", "Stand")).Send())
            {
                yield return upload;
                Assert.Equal(WebOutcome.Success, upload.Outcome);
            }
            using var fetch = web.Session.Get(server.Url("/mandar.php")).Send();
            yield return fetch;
            answers.Add(fetch.Text);
        }

        var task = web.Engine.Tasks.Start(null, Exchange());
        Assert.True(web.Runner.StepUntil(() => task.IsDone));

        // A finished state shows that the routine ran to its end rather than stopping at an
        // assertion.
        Assert.Equal(Feria.Engine.Tasks.TaskState.Finished, task.State);
        Assert.Equal(["sesion=item-42"], cookiesSeenByGet);
        Assert.Equal(["{\"data\":{}}"], answers);
    }
}
