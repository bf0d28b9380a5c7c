using MimeKit;

namespace Feria.Engine.Services;

/// <summary>A MIME e-mail with one attachment, as the mail client opens it.</summary>
public static class MailMessageFile
{
    public static MimeMessage Compose(string to, string cc, string bcc, string subject, string body, string attachmentPath)
    {
        ArgumentNullException.ThrowIfNull(attachmentPath);
        var message = new MimeMessage { Subject = subject ?? "" };
        AddAll(message.To, to);
        AddAll(message.Cc, cc);
        AddAll(message.Bcc, bcc);
        var builder = new BodyBuilder { TextBody = body ?? "" };
        builder.Attachments.Add(attachmentPath);
        message.Body = builder.ToMessageBody();
        // Marks the message as one still to be sent, so the client opens it for editing.
        message.Headers.Add("X-Unsent", "1");
        return message;
    }

    private static void AddAll(InternetAddressList list, string? addresses)
    {
        if (!string.IsNullOrWhiteSpace(addresses) && InternetAddressList.TryParse(addresses, out var parsed))
        {
            list.AddRange(parsed);
        }
    }
}
