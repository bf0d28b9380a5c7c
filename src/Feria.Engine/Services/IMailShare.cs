namespace Feria.Engine.Services;

/// <summary>Shares a picture by e-mail through the system's mail client.</summary>
public interface IMailShare
{
    /// <summary>Composes the message with the file attached and hands it over; says what became of it.</summary>
    ShareOutcome Share(string to, string cc, string bcc, string subject, string body, string attachmentPath);
}
