using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Feria.TestSupport;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Feria.Desktop.Tests.Faults;

/// <summary>How the stand server sends the bundle.</summary>
public enum BundleDelivery
{
    Whole,

    /// <summary>Declares the whole length, sends half and then holds the connection open.</summary>
    HalfThenHold,
}

/// <summary>
/// A content server on loopback HTTPS for one 3D exhibitor: the exchange answers its record, the logo is a
/// picture, and the stand's bundle is whatever the test puts there, sent as the test says.
/// </summary>
public sealed class StandServer : IAsyncDisposable
{
    public const string TargetId = "00c0ffee00c0ffee00c0ffee00c0ffee";
    public const string TargetName = "Café Fallos";

    /// <summary>The cloud recognition's metadata of the logo, as the script's recognize line takes it.</summary>
    public const string MetaData = """{"expositor":"cafe-fallos"}""";

    private readonly string _folder;
    private LoopbackServer _server = null!;
    private X509Certificate2 _certificate = null!;
    private int _bundleRequests;

    private StandServer(string folder, byte[] bundle)
    {
        _folder = folder;
        Bundle = bundle;
    }

    public byte[] Bundle { get; set; }

    public BundleDelivery Delivery { get; set; }

    /// <summary>Set once half of a held bundle went out.</summary>
    public TaskCompletionSource HalfSent { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public int BundleRequests => Volatile.Read(ref _bundleRequests);

    /// <summary>"https://127.0.0.1:port", as the app's --server takes it.</summary>
    public string Address => _server.Address.GetLeftPart(UriPartial.Authority);

    public string Host => _server.Address.Authority;

    /// <summary>The server's certificate for the app to trust.</summary>
    public string CertificateFile => Path.Combine(_folder, "servidor.cer");

    public static async Task<StandServer> StartAsync(string folder, byte[] bundle)
    {
        // Kept for the server's life: the TLS layer presents it on every connection.
        var stand = new StandServer(folder, bundle) { _certificate = LoopbackCertificate() };
        await File.WriteAllBytesAsync(stand.CertificateFile, stand._certificate.Export(X509ContentType.Cert));
        stand._server = await LoopbackServer.StartAsync(stand.Map, stand._certificate);
        return stand;
    }

    private void Map(WebApplication app)
    {
        app.MapPost("/recibir.php", () => Results.Text("ok"));
        app.MapGet("/mandar.php", () => Results.Json(new
        {
            data = new Dictionary<string, object>
            {
                ["idTarget"] = TargetId,
                ["AwarenessType"] = 10,
                ["AssetAndroid"] = Address + "/stand.bundle",
                ["AssetJPG"] = Address + "/logo.png",
            },
        }));
        app.MapGet("/logo.png", () => Results.Bytes(File.ReadAllBytes(TestData.Path("recognition/box.png")), "image/png"));
        app.MapGet("/stand.bundle", SendBundleAsync);
    }

    private async Task SendBundleAsync(HttpContext context)
    {
        Interlocked.Increment(ref _bundleRequests);
        var bundle = Bundle;
        context.Response.ContentType = "application/octet-stream";
        context.Response.ContentLength = bundle.Length;
        if (Delivery is BundleDelivery.Whole)
        {
            await context.Response.Body.WriteAsync(bundle);
            return;
        }
        await context.Response.Body.WriteAsync(bundle.AsMemory(0, bundle.Length / 2));
        await context.Response.Body.FlushAsync();
        HalfSent.TrySetResult();
        try
        {
            await Task.Delay(Timeout.Infinite, context.RequestAborted);
        }
        catch (OperationCanceledException)
        {
            // The app went away mid-download: what this server is for.
        }
    }

    private static X509Certificate2 LoopbackCertificate()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, false));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        using var created = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        return X509CertificateLoader.LoadPkcs12(created.Export(X509ContentType.Pfx), null);
    }

    public async ValueTask DisposeAsync()
    {
        await _server.DisposeAsync();
        _certificate.Dispose();
    }
}
