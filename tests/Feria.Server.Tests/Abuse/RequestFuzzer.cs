using System.Text;

namespace Feria.Server.Tests.Abuse;

/// <summary>What the fuzzer may present as credentials: real ones, so it gets past the checks, and the show it knows.</summary>
internal sealed record FuzzCredentials(string OrganiserToken, string ExhibitorToken, string ExhibitorSlug, string ClientKey);

/// <summary>
/// Seeded requests against every endpoint: bent forms, multipart bodies, JSON, paths, cookies, tokens and ranges.
/// The same seed gives the same requests.
/// </summary>
internal sealed class RequestFuzzer(int seed, FuzzCredentials credentials)
{
    private static readonly string[] Words =
    [
        "", " ", "model", "image", "video", "other", "8410000000017", "cafe", "logo.png", "Logo model", "0", "-1", "99999999999",
        "' OR '1'='1", "\"; DROP TABLE sessions; --", "<script>alert(1)</script>", "../../etc/passwd", "..\\..\\feria.db",
        "ñandú €", "\u0000", "\u0001\u007f", "\ud83d\ude00", "null", "true", "[]", "{}", "%", "%zz", "%00", "%ED%A0%80", "+",
        "a=b&c", "\r\nSet-Cookie: x=y", "a\u0000b", "\t", "línea\nnueva", "http://", "https://ejemplo.org/\u0000", "javascript:alert(1)",
        "file:///etc/passwd", "cafe/../../feria.db", "/etc/passwd", "HTTPS://OK.EXAMPLE/x", "HtTpS://ejemplo.org/a.png", "JAVASCRIPT:alert(1)",
        "MAILTO:a@b.c", "Https://user@ejemplo.org/",
    ];

    /// <summary>Charsets no reader decodes, quoted or empty ones, and a header value far longer than any real one.</summary>
    private static readonly string[] Charsets =
    [
        "; charset=utf-7", "; charset=UTF-7", "; charset=nonsense", "; charset=", "; charset=\"utf-8\"", "; charset=\"", "; charset=utf-32",
        "; charset=x-user-defined", "; charset=utf-8; charset=utf-7", "; charset=" + new string('x', 3000), "; x=" + new string('a', 6000),
    ];

    private static readonly string[] PathPieces =
    [
        "cafe", "logo.png", "stand.bundle", "..", ".", "", "%2e%2e", "%2E%2e%2f", "..%2f..%2fferia.db", "feria.db", "tls",
        "server.pfx", "%00", "%c0%ae%c0%ae", "..\\..", "\\", "%5c", "~", ".hidden", "a%20b", "%ff%fe", "con", "x.part",
        "assets", "admin", ";", "?", "#", "%3f", "*",
    ];

    private readonly Random random = new(seed);

    public IEnumerable<RawRequest> Take(int count)
    {
        for (var i = 0; i < count; i++)
        {
            yield return Next();
        }
    }

    private RawRequest Next() => random.Next(9) switch
    {
        0 or 1 => Exchange(),
        2 => Fetch(),
        3 => Asset(),
        4 => Admin(),
        5 => NearlyValidAdmin(),
        6 => Query(),
        7 => Small(),
        _ => AnyPath(),
    };

    private RawRequest Exchange()
    {
        var (type, body) = FormBody();
        return new RawRequest(Pick("POST", "POST", "POST", "GET", "PUT"), "/recibir.php" + Query(3), [.. ContentType(type), .. Cookie()], body);
    }

    private RawRequest Fetch() => new(Pick("GET", "GET", "HEAD", "POST"), "/mandar.php" + Query(3), Cookie(), []);

    private RawRequest Asset()
    {
        List<(string, string)> headers = [];
        if (Chance(2))
        {
            headers.Add(("Range", Pick("bytes=0-", "bytes=-5", "bytes=abc", "bytes=5-1", "bytes=0-0,1-1,2-2,3-3,4-4,5-5,6-6,7-7",
                "bytes=99999999999999999999-", "items=0-1", "bytes=" + string.Concat(Enumerable.Repeat("0-1,", 200)))));
        }
        if (Chance(3))
        {
            headers.Add(("If-None-Match", Pick("*", "\"x\"", "W/\"", "\"" + new string('a', 500) + "\"")));
        }
        if (Chance(4))
        {
            headers.Add(("If-Modified-Since", Pick("yesterday", "Thu, 01 Jan 1970 00:00:00 GMT", "Fri, 31 Dec 9999 23:59:59 GMT")));
        }
        return new RawRequest(Pick("GET", "GET", "HEAD", "POST", "DELETE"), "/assets/" + RandomPath(), headers, []);
    }

    private RawRequest Admin()
    {
        var slug = Chance(2) ? credentials.ExhibitorSlug : Segment();
        var route = random.Next(6);
        var (method, path) = route switch
        {
            0 => ("POST", "/admin/exhibitors"),
            1 => ("POST", $"/admin/exhibitors/{slug}/targets"),
            2 => ("PUT", $"/admin/targets/{Pick("model", "image", Segment())}/content"),
            3 => ("PUT", $"/admin/exhibitors/{slug}/products/{Pick("8410000000017", Segment())}"),
            4 => ("PUT", $"/admin/exhibitors/{slug}/assets/{Segment()}"),
            _ => ("POST", "/admin/seed-demo"),
        };
        if (Chance(6))
        {
            method = Pick("GET", "DELETE", "PATCH", "POST", "PUT");
        }
        var token = path.EndsWith("seed-demo", StringComparison.Ordinal)
            // A real organiser seeding the demo show takes seconds; its answers are covered by the admin tests.
            ? Pick(credentials.ExhibitorToken, "nada")
            : Pick(credentials.OrganiserToken, credentials.OrganiserToken, credentials.ExhibitorToken, credentials.ExhibitorToken, "nada");
        List<(string, string)> headers = [];
        if (!Chance(8))
        {
            headers.Add(("Authorization", Pick($"Bearer {token}", $"Bearer {token}", $"Bearer {token}", $"Bearer {token}", $"bearer   {token}  ", "Bearer", "Basic dXNlcjpwYXNz",
                $"Bearer {token}x", "Bearer " + new string('A', 4000))));
        }
        var (type, body) = path.EndsWith("/targets", StringComparison.Ordinal) && !Chance(4) ? MultipartBody(Chance(2)) : JsonBody(route);
        return new RawRequest(method, path + Query(6), [.. headers, .. ContentType(type)], body);
    }

    /// <summary>A well-formed admin request with a good token, one of whose values is bent.</summary>
    private RawRequest NearlyValidAdmin()
    {
        string Value(string good) => Chance(2) ? System.Text.Json.JsonSerializer.Serialize(Word()) : System.Text.Json.JsonSerializer.Serialize(good);
        var (path, json) = random.Next(4) switch
        {
            0 => ("/admin/exhibitors", $"{{\"slug\":{Value("nuevo-" + random.Next(100))},\"name\":{Value("Nuevo")}}}"),
            1 => ($"/admin/targets/{Pick("model", "image")}/content",
                $"{{\"kind\":{Pick("10", "11", "12", "99")},\"bundle\":{Value("cafe/stand.bundle")},\"image\":{Value("https://example.org/a.png")},\"video\":{Value("cafe/v.mp4")}}}"),
            2 => ($"/admin/exhibitors/{credentials.ExhibitorSlug}/products/{Pick("8410000000017", "123")}",
                $"{{\"name\":{Value("Café")},\"logo\":{Value("cafe/logo.png")},\"nutrition\":{Value("cafe/vn.png")},\"socialUrl\":{Value("https://example.org/rs")}}}"),
            _ => ($"/admin/exhibitors/{credentials.ExhibitorSlug}/assets/{Pick("logo.png", Segment())}", Word()),
        };
        var method = path == "/admin/exhibitors" ? "POST" : "PUT";
        return new RawRequest(method, path, [("Authorization", $"Bearer {Pick(credentials.OrganiserToken, credentials.ExhibitorToken)}"),
            ("Content-Type", "application/json" + (Chance(4) ? Pick(Charsets) : ""))], Encoding.UTF8.GetBytes(json));
    }

    private RawRequest Query()
    {
        List<(string, string)> headers = [];
        if (!Chance(6))
        {
            headers.Add(("Authorization", Pick($"Bearer {credentials.ClientKey}", $"Bearer {credentials.ClientKey}", $"Bearer {credentials.ClientKey}a",
                "Bearer ", "Bearer " + Word(), credentials.ClientKey)));
        }
        var (type, body) = Chance(5) ? FormBody() : MultipartBody(true);
        return new RawRequest(Pick("POST", "POST", "POST", "GET"), "/v1/query" + Query(5), [.. headers, .. ContentType(type)], body);
    }

    private RawRequest Small() => random.Next(3) switch
    {
        0 => new RawRequest(Pick("GET", "HEAD", "POST"), "/healthz" + Query(2), [], []),
        1 => new RawRequest("GET", $"/stands/{Pick("model", "image", Segment())}/products" + Query(4), [], []),
        _ => new RawRequest("GET", "/mandar.php", [("Host", Pick("", "ejemplo.org", "a b", "127.0.0.1:99999", "[::1", "evil.example\r\nX: y"))], []),
    };

    private RawRequest AnyPath() => new(Pick("GET", "POST", "PUT", "DELETE", "OPTIONS", "TRACE", "BREW"),
        Pick("/", "//", "/admin/../healthz", "/%2e%2e/feria.db", "/recibir.php/../admin/exhibitors", "*", "http://127.0.0.1/healthz")
            + (Chance(2) ? RandomPath() : "") + Query(3),
        Cookie(), []);

    private (string? Type, byte[] Body) FormBody() => random.Next(7) switch
    {
        0 or 1 or 2 => ("application/x-www-form-urlencoded", Encoding.UTF8.GetBytes(UrlEncodedFields())),
        3 => MultipartBody(false),
        4 => (Pick("application/x-www-form-urlencoded; charset=latin1", "text/plain", "application/json", null, "multipart/form-data",
            "multipart/form-data; boundary=", "application/x-www-form-urlencoded"), RandomBytes(random.Next(0, 300))),
        5 => ("application/x-www-form-urlencoded", Encoding.UTF8.GetBytes("id=" + new string('x', random.Next(8000, 20000)))),
        _ => ("application/x-www-form-urlencoded", Encoding.UTF8.GetBytes(string.Join('&', Enumerable.Range(0, random.Next(10, 60)).Select(i => $"k{i}=v")))),
    };

    private string UrlEncodedFields()
    {
        var keys = new[] { "id", "name", "barcode", "id", "name", "junk", "", "id[]", new string('k', 100) };
        var fields = Enumerable.Range(0, random.Next(0, 5)).Select(_ =>
        {
            var key = keys[random.Next(keys.Length)];
            var value = Word();
            return Chance(3) ? $"{key}={value}" : $"{Uri.EscapeDataString(key)}={Uri.EscapeDataString(value)}";
        });
        return string.Join(Pick("&", "&", "&&", ";"), fields);
    }

    private (string? Type, byte[] Body) MultipartBody(bool withFile)
    {
        var boundary = Pick("frontera", "x", new string('b', 70), new string('b', 71), new string('b', 80), new string('b', 5000), "a\"b");
        var declared = Pick(boundary, boundary, boundary, "\"" + boundary + "\"", "otra", "");
        var body = new MemoryStream();
        void Write(string text) => body.Write(Encoding.UTF8.GetBytes(text));
        foreach (var _ in Enumerable.Range(0, random.Next(0, 4)))
        {
            Write($"--{boundary}\r\n");
            var name = Pick("name", "metadata", "rating", "image", "id", "barcode", "", "\"");
            if (withFile && Chance(2))
            {
                Write($"Content-Disposition: form-data; name=\"{Pick("image", "file", "image")}\"; filename=\"{Pick("a.jpg", "../../x.png", "", "a\"b")}\"\r\n");
                Write($"Content-Type: {Pick("image/jpeg", "image/png", "text/plain")}\r\n\r\n");
                body.Write(Picture());
                Write("\r\n");
            }
            else
            {
                Write(Pick($"Content-Disposition: form-data; name=\"{name}\"\r\n", "Content-Disposition: garbage\r\n", "", "X: " + new string('h', 9000) + "\r\n"));
                Write($"\r\n{Word()}\r\n");
            }
        }
        Write(Pick($"--{boundary}--\r\n", $"--{boundary}", "", $"--{boundary}\r\n"));
        return ($"multipart/form-data; boundary={declared}", body.ToArray());
    }

    /// <summary>Something that looks like a picture to a signature check, and often is not one.</summary>
    private byte[] Picture() => random.Next(7) switch
    {
        0 => [0xFF, 0xD8, 0xFF, .. RandomBytes(random.Next(0, 400))],
        // A frame header claiming 65535 × 65535 pixels.
        1 => [0xFF, 0xD8, 0xFF, 0xC0, 0x00, 0x11, 0x08, 0xFF, 0xFF, 0xFF, 0xFF, 0x03, .. RandomBytes(50)],
        2 => [0x89, (byte)'P', (byte)'N', (byte)'G', .. RandomBytes(random.Next(0, 200))],
        3 => [0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x01],
        // A frame header of 30000 × 30000 behind a TEM marker (no length), a decoy of 640 × 480 where a reader
        // that takes TEM for a segment with a length would land.
        4 => [0xFF, 0xD8, 0xFF, 0x01, 0x00, 0x19, 0xFF, 0xC0, 0x00, 0x11, 0x08, 0x75, 0x30, 0x75, 0x30, 0x03, 0x01, 0x22, 0x00, 0x02, 0x11,
            0x01, 0x03, 0x11, 0x01, 0xFF, 0xFE, 0x00, 0x13, 0xFF, 0xC0, 0x00, 0x11, 0x08, 0x01, 0xE0, 0x02, 0x80, 0x03, 0x01, 0x22, 0x00,
            0x02, 0x11, 0x01, 0x03, 0x11, 0x01, .. RandomBytes(random.Next(0, 100))],
        // A PNG header declaring 12000 × 12000.
        5 => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R',
            0, 0, 0x2E, 0xE0, 0, 0, 0x2E, 0xE0, 8, 0, 0, 0, 0, .. RandomBytes(random.Next(0, 100))],
        _ => RandomBytes(random.Next(0, 200)),
    };

    /// <summary>Mostly a body of the route's own shape with bent values, so it gets past the JSON binding.</summary>
    private (string? Type, byte[] Body) JsonBody(int route)
    {
        var shape = Chance(3) ? random.Next(8) : route switch { 0 => Pick(0, 6), 2 => Pick(1, 5), 3 => 2, _ => random.Next(8) };
        var json = shape switch
        {
            0 => $"{{\"slug\":{JsonValue()},\"name\":{JsonValue()}}}",
            1 => $"{{\"kind\":{JsonValue()},\"bundle\":{JsonValue()},\"image\":{JsonValue()},\"video\":{JsonValue()}}}",
            2 => $"{{\"name\":{JsonValue()},\"logo\":{Pick("\"cafe/logo.png\"", JsonValue())},\"nutrition\":{JsonValue()},\"socialUrl\":{JsonValue()}}}",
            3 => "{\"kind\": 10, \"bundle\": \"cafe/stand.bundle\"",
            4 => Pick("", "null", "[]", "\"texto\"", "{", "}", "{\"a\":" + new string('[', 5000)),
            5 => $"{{\"kind\":11,\"image\":{JsonValue()}}}",
            6 => $"{{\"slug\":\"nuevo-{random.Next(1000)}\",\"name\":{Pick("\"Nuevo\"", JsonValue())}}}",
            _ => Encoding.Latin1.GetString(RandomBytes(random.Next(0, 100))),
        };
        return (Pick("application/json", "application/json", "application/json", "application/json; charset=utf-16", "text/plain", null),
            Encoding.UTF8.GetBytes(json));
    }

    private string JsonValue() => random.Next(8) switch
    {
        0 => "null",
        1 => random.Next(-5, 20).ToString(System.Globalization.CultureInfo.InvariantCulture),
        2 => "1e400",
        3 => "[1,2]",
        4 => "{\"x\":1}",
        5 => "true",
        _ => System.Text.Json.JsonSerializer.Serialize(Word()),
    };

    private List<(string, string)> ContentType(string? type) => type is null ? [] : [("Content-Type", Chance(6) ? type + Pick(Charsets) : type)];

    private List<(string, string)> Cookie() => random.Next(6) switch
    {
        0 => [],
        1 => [("Cookie", "feria_sesion=" + Base64Like(43))],
        2 => [("Cookie", "feria_sesion=" + Base64Like(random.Next(0, 60)))],
        3 => [("Cookie", $"feria_sesion={Base64Like(43)}; feria_sesion={Base64Like(43)}")],
        4 => [("Cookie", "feria_sesion=" + Pick("", "\"\"", "%00", "===", new string('A', 5000), "ñ" + Base64Like(42)))],
        _ => [("Cookie", Pick(";;;", "=", "a", "feria_sesion", "x=1; feria_sesion=" + Base64Like(43) + "; y"))],
    };

    private string Base64Like(int length) =>
        new([.. Enumerable.Range(0, length).Select(_ => "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_+/="[random.Next(67)])]);

    private string RandomPath() => string.Join(Pick("/", "/", "//", "\\"), Enumerable.Range(0, random.Next(1, 6)).Select(_ => Segment()));

    private string Segment() => Chance(3)
        ? Uri.EscapeDataString(Word())
        : PathPieces[random.Next(PathPieces.Length)];

    // A raw line break or space would end the request line early, and the protocol answers that with 505.
    private string Query(int oneIn) => Chance(oneIn)
        ? "?" + UrlEncodedFields().Replace("\r", "%0D", StringComparison.Ordinal).Replace("\n", "%0A", StringComparison.Ordinal).Replace(" ", "%20", StringComparison.Ordinal)
        : "";

    private string Word() => random.Next(10) switch
    {
        0 => new string((char)random.Next(32, 127), random.Next(1, 300)),
        1 => new string([.. Enumerable.Range(0, random.Next(1, 20)).Select(_ => (char)random.Next(0, 0x3000))]),
        _ => Words[random.Next(Words.Length)],
    };

    private byte[] RandomBytes(int length)
    {
        var bytes = new byte[length];
        random.NextBytes(bytes);
        return bytes;
    }

    private bool Chance(int oneIn) => random.Next(oneIn) == 0;

    private T Pick<T>(params T[] choices) => choices[random.Next(choices.Length)];
}
