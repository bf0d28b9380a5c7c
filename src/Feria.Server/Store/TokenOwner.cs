namespace Feria.Server.Store;

/// <summary>Whom an admin token speaks for.</summary>
public abstract record TokenOwner;

/// <summary>The organiser may change everything.</summary>
public sealed record OrganiserOwner : TokenOwner
{
    public static readonly OrganiserOwner Instance = new();
}

/// <summary>An exhibitor may change only its own data.</summary>
public sealed record ExhibitorOwner(long ExhibitorId) : TokenOwner;
