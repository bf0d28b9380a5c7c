using Feria.Server.Store;

namespace Feria.Server.Exchange;

/// <summary>What a posted form amounts to.</summary>
internal abstract record FormOutcome
{
    public sealed record Accepted(PostedItem Item) : FormOutcome;

    public sealed record Rejected(int StatusCode, string Message) : FormOutcome;
}
