namespace Feria.Server.Store;

/// <summary>An exhibitor of the show; its slug names it in commands, addresses and asset folders.</summary>
public sealed record Exhibitor(long Id, string Slug, string Name);

/// <summary>A recognisable logo: the recognition service's unique target id and its reference image.</summary>
public sealed record Target(string TargetId, long ExhibitorId, string Name, string? Metadata, string ImagePath, int? Rating);

/// <summary>What a target shows: the content kind code and the asset addresses of that kind.</summary>
public sealed record TargetContent(int Kind, string? Bundle, string? Image, string? Video);

/// <summary>The six table images of a product and the four pages that go with four of them; "" means none.</summary>
public sealed record ProductTables(
    string Nutrition, string Environment, string EnvironmentUrl, string Industry, string IndustryUrl,
    string Social, string SocialUrl, string MinimumAge, string MinimumAgeUrl, string Ingredients)
{
    public static readonly ProductTables None = new("", "", "", "", "", "", "", "", "", "");
}

/// <summary>A product that the scanner finds by its barcode.</summary>
public sealed record Product(string Barcode, long ExhibitorId, string Name, string Logo, ProductTables Tables);
