using System.Diagnostics;
using Feria.Engine.Logging;
using Feria.Engine.Services;
using Feria.Engine.Tests.Storage;
using MimeKit;

namespace Feria.Engine.Tests.Services;

public sealed class SystemMailTests : IDisposable
{
    private readonly TemporaryFolder _folder = new();
    private readonly List<ProcessStartInfo> _started = [];

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_share_writes_a_real_message_with_the_picture_attached_and_opens_it_as_one_argument()
    {
        var picture = _folder.Path + "/Stand_Virtual.jpg";
        File.WriteAllBytes(picture, [0xFF, 0xD8, 0xFF, 0xD9]);
        var mail = new SystemMail(new Log(), _started.Add);

        Assert.Equal(ShareOutcome.Handed, mail.Share("", "", "", "", "", picture));

        var opened = Assert.Single(_started);
        Assert.False(opened.UseShellExecute);
        var messagePath = Assert.Single(opened.ArgumentList);
        var message = MimeMessage.Load(messagePath);
        var attachment = Assert.IsType<MimePart>(Assert.Single(message.Attachments));
        Assert.Equal("Stand_Virtual.jpg", attachment.FileName);
        Assert.NotNull(attachment.Content);
        using var content = new MemoryStream();
        attachment.Content!.DecodeTo(content);
        Assert.Equal([0xFF, 0xD8, 0xFF, 0xD9], content.ToArray());
        Assert.Empty(message.To);
    }

    [Fact]
    public void A_picture_that_is_gone_composes_nothing()
    {
        var log = new Log();
        var mail = new SystemMail(log, _started.Add);

        Assert.Equal(ShareOutcome.AttachmentMissing, mail.Share("", "", "", "", "", _folder.Path + "/Stand_Virtual.jpg"));

        Assert.Empty(_started);
        Assert.Empty(_folder.Entries());
        Assert.Contains(log.Lines, l => l.StartsWith("Warning: Not shared", StringComparison.Ordinal));
    }
}
