namespace Feria.Engine.Services;

/// <summary>What became of a share.</summary>
public enum ShareOutcome
{
    /// <summary>The mail client has the message.</summary>
    Handed,

    /// <summary>The file to attach is not there; nothing was composed.</summary>
    AttachmentMissing,

    /// <summary>No mail client could be started.</summary>
    NoMailClient,
}
