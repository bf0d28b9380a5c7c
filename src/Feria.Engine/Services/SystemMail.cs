using System.Diagnostics;
using Feria.Engine.Logging;

namespace Feria.Engine.Services;

/// <summary>
/// Writes the composed message as an .eml file beside the attachment and opens it with the system's opener,
/// which hands it to the mail client. The path is one argument, never through a shell.
/// </summary>
public sealed class SystemMail : IMailShare
{
    private readonly Log _log;
    private readonly SystemOpener _opener;

    public SystemMail(Log log, Action<ProcessStartInfo>? start = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
        _opener = new SystemOpener(start);
    }

    public ShareOutcome Share(string to, string cc, string bcc, string subject, string body, string attachmentPath)
    {
        if (string.IsNullOrEmpty(attachmentPath) || !File.Exists(attachmentPath))
        {
            _log.Warning($"Not shared, the file to attach is gone: '{attachmentPath}'.");
            return ShareOutcome.AttachmentMissing;
        }
        var message = MailMessageFile.Compose(to, cc, bcc, subject, body, attachmentPath);
        var messagePath = Path.ChangeExtension(attachmentPath, ".eml");
        var temporary = messagePath + ".tmp";
        message.WriteTo(temporary);
        File.Move(temporary, messagePath, overwrite: true);
        if (_opener.TryOpen(messagePath, out var failure))
        {
            return ShareOutcome.Handed;
        }
        _log.Warning($"No mail client could be started: {failure}");
        return ShareOutcome.NoMailClient;
    }
}
