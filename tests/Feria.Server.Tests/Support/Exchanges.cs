/*
 * Holds the HTTP steps shared by the tests. ExchangeAsync posts fields and then fetches the record
 * with the same client, whose cookies tie the GET to the POST. PostAsync returns the response
 * whatever its status, so that tests can check refusals, while FetchAsync and ExchangeAsync throw
 * on a failed one.
 */
using System.Text.Json;

namespace Feria.Server.Tests.Support;

/// <summary>The app's side of the exchange: a form POST, then a GET of the record.</summary>
internal static class Exchanges
{
    public static async Task<HttpResponseMessage> PostAsync(HttpClient client, params (string Key, string Value)[] fields) =>
        await client.PostAsync("/recibir.php", new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Key, f.Value))));

    public static async Task<JsonElement> FetchAsync(HttpClient client)
    {
        using var response = await client.GetAsync("/mandar.php");
        response.EnsureSuccessStatusCode();
        using var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        // Cloned because the document is disposed on return, after which its own elements can no
        // longer be read.
        return json.RootElement.Clone();
    }

    public static async Task<JsonElement> ExchangeAsync(HttpClient client, params (string Key, string Value)[] fields)
    {
        using var posted = await PostAsync(client, fields);
        posted.EnsureSuccessStatusCode();
        return await FetchAsync(client);
    }

    public static JsonElement Data(JsonElement record) => record.GetProperty("data");

    public static string[] Keys(JsonElement data) => [.. data.EnumerateObject().Select(p => p.Name)];
}
