namespace Feria.Server.Admin;

/// <summary>How many admin requests one client address may make in each window; past it they are answered 429.</summary>
public sealed record AdminRequestLimit(int Requests, TimeSpan Window)
{
    public static readonly AdminRequestLimit Default = new(60, TimeSpan.FromMinutes(1));
}
