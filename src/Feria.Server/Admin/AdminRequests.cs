namespace Feria.Server.Admin;

/// <summary>Body of POST /admin/exhibitors.</summary>
public sealed record NewExhibitor(string Slug, string Name);

/// <summary>Answer to a new exhibitor: its token is shown only here.</summary>
public sealed record CreatedExhibitor(string Slug, string Name, string Token);

/// <summary>Body of PUT /admin/targets/{targetId}/content.</summary>
public sealed record ContentRequest(int Kind, string? Bundle, string? Image, string? Video);

/// <summary>Body of PUT /admin/exhibitors/{slug}/products/{barcode}; absent tables are "".</summary>
public sealed record ProductRequest(
    string Name, string Logo,
    string? Nutrition = null, string? Environment = null, string? EnvironmentUrl = null,
    string? Industry = null, string? IndustryUrl = null, string? Social = null, string? SocialUrl = null,
    string? MinimumAge = null, string? MinimumAgeUrl = null, string? Ingredients = null);

public sealed record CreatedTarget(string TargetId, string Name, string Image);

public sealed record SavedAsset(string Reference);

/// <summary>Answer to POST /admin/exhibitors/{slug}/token: the new token is shown only here.</summary>
public sealed record ExhibitorToken(string Slug, string Token);
