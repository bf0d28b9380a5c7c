using Feria.Desktop.Server;

namespace Feria.Desktop.Tests.Server;

public sealed class ContentServerChoiceTests
{
    [Theory]
    [InlineData("https://ferias.example:8443", "ferias.example:8443")]
    [InlineData("https://ferias.example/", "ferias.example")]
    [InlineData("https://[::1]:9443", "[::1]:9443")]
    public void A_server_address_becomes_the_host_the_app_calls(string address, string host)
        => Assert.Equal(new ContentServerChoice.Remote(host, null), ContentServerChoice.FromCommandLine(address, null, null));

    [Theory]
    [InlineData("http://ferias.example", null, null, "--server necesita la dirección https")]
    [InlineData("https://ferias.example/recibir.php", null, null, "--server necesita la dirección https")]
    [InlineData("https://usuario:clave@ferias.example", null, null, "--server necesita la dirección https")]
    [InlineData("ferias.example", null, null, "--server necesita la dirección https")]
    [InlineData("https://ferias.example", "/no/existe.pem", null, "No existe el certificado '/no/existe.pem'")]
    [InlineData(null, "servidor.pem", null, "--trust-cert solo sirve junto con --server")]
    [InlineData("https://ferias.example", null, "datos", "--server-data-dir es la carpeta del servidor integrado")]
    public void Unusable_server_options_say_why(string? server, string? trustCert, string? serverData, string message)
    {
        var error = Assert.Throws<FormatException>(() => ContentServerChoice.FromCommandLine(server, trustCert, serverData));
        Assert.StartsWith(message, error.Message);
    }

    [Fact]
    public void No_server_is_the_embedded_one_and_a_trusted_certificate_is_kept_as_a_full_path()
    {
        Assert.Equal(new ContentServerChoice.Embedded("s"), ContentServerChoice.FromCommandLine(null, null, "s"));
        var pem = Path.GetTempFileName();
        try
        {
            var remote = Assert.IsType<ContentServerChoice.Remote>(ContentServerChoice.FromCommandLine("https://a.example", pem, null));
            Assert.Equal(Path.GetFullPath(pem), remote.TrustedCertificateFile);
        }
        finally
        {
            File.Delete(pem);
        }
    }
}
