using Feria.Server.Store;

namespace Feria.Server.WebConsole.Sessions;

/// <summary>Who is signed in to the console, and the session that says so.</summary>
public sealed record ConsoleCaller(TokenOwner Owner, string SessionIdHash)
{
    public bool IsOrganiser => Owner is OrganiserOwner;
}
