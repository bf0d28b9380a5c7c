namespace Feria.Engine.Services;

/// <summary>Mail for tests and automation: composes every share as the system one would, sends nothing.</summary>
public sealed class RecordingMail : IMailShare
{
    private readonly List<MimeKit.MimeMessage> _composed = [];

    public IReadOnlyList<MimeKit.MimeMessage> Composed => _composed;

    public ShareOutcome Share(string to, string cc, string bcc, string subject, string body, string attachmentPath)
    {
        if (string.IsNullOrEmpty(attachmentPath) || !File.Exists(attachmentPath))
        {
            return ShareOutcome.AttachmentMissing;
        }
        _composed.Add(MailMessageFile.Compose(to, cc, bcc, subject, body, attachmentPath));
        return ShareOutcome.Handed;
    }
}
