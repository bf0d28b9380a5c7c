using System.Diagnostics;
using Feria.Engine.Logging;
using Feria.Engine.Services;

namespace Feria.Engine.Tests.Services;

public class SystemBrowserTests
{
    [Theory]
    [InlineData("https://feria.example/stand/7", "https://feria.example/stand/7")]
    [InlineData("HTTP://Feria.Example/a b?q=1;rm -rf", "http://feria.example/a%20b?q=1;rm%20-rf")]
    [InlineData("  https://feria.example/\"$(reboot)\"  ", "https://feria.example/%22$(reboot)%22")]
    [InlineData("HTTPS://FERIA.EXAMPLE/Panel", "https://feria.example/Panel")]
    public void An_http_address_goes_to_the_opener_as_one_argument_without_a_shell(string address, string argument)
    {
        var started = new List<ProcessStartInfo>();
        var browser = new SystemBrowser(new Log(), started.Add);

        browser.Open(address);

        var info = Assert.Single(started);
        Assert.False(info.UseShellExecute);
        if (OperatingSystem.IsLinux())
        {
            Assert.Equal("xdg-open", info.FileName);
        }
        Assert.Equal([argument], info.ArgumentList);
    }

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("JAVASCRIPT:alert(1)")]
    [InlineData("FILE:///etc/passwd")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://feria.example/x")]
    [InlineData("feria.example/stand")]
    [InlineData("--help")]
    [InlineData("https://feria.example@evil.example/")]
    [InlineData("http://user:pass@feria.example/")]
    [InlineData("")]
    [InlineData(null)]
    public void Any_other_address_is_refused_and_logged(string? address)
    {
        var log = new Log();
        var started = new List<ProcessStartInfo>();

        new SystemBrowser(log, started.Add).Open(address);

        Assert.Empty(started);
        Assert.Equal([$"Warning: Not opened, only http and https addresses without user information are: '{address}'."], log.Lines);
    }

    [Fact]
    public void A_missing_opener_is_logged_not_thrown()
    {
        var log = new Log();
        var browser = new SystemBrowser(log, _ => throw new System.ComponentModel.Win32Exception("No such file or directory"));

        browser.Open("https://feria.example/");

        Assert.Single(log.Lines, line => line.StartsWith("Warning: The system opener", StringComparison.Ordinal));
    }
}
