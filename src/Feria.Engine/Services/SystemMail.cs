using System.ComponentModel;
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
    private readonly Action<ProcessStartInfo> _start;

    public SystemMail(Log log, Action<ProcessStartInfo>? start = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
        _start = start ?? (static info => Process.Start(info)?.Dispose());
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
        var info = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        info.ArgumentList.Add(messagePath);
        try
        {
            _start(info);
            return ShareOutcome.Handed;
        }
        catch (Win32Exception error)
        {
            _log.Warning($"No mail client could be started: {error.Message}");
            return ShareOutcome.NoMailClient;
        }
    }
}
