using Feria.Server.Store;

namespace Feria.Server.WebConsole.Products;

/// <summary>One of a product's six panels as the app shows them: a picture, and for four of them a page to read more.</summary>
public sealed record ProductPanel(string Key, string Title, Func<ProductTables, string> Picture, Func<ProductTables, string>? Page)
{
    public static readonly IReadOnlyList<ProductPanel> All =
    [
        new("vn", "Valor nutricional", t => t.Nutrition, null),
        new("ma", "Medio ambiente", t => t.Environment, t => t.EnvironmentUrl),
        new("in", "Industria", t => t.Industry, t => t.IndustryUrl),
        new("rs", "Responsabilidad social", t => t.Social, t => t.SocialUrl),
        new("em", "Edad mínima", t => t.MinimumAge, t => t.MinimumAgeUrl),
        new("ci", "Ingredientes", t => t.Ingredients, null),
    ];

    /// <summary>The tables with this panel's picture and page set to the given ones, the rest as they were.</summary>
    public static ProductTables With(ProductTables t, IReadOnlyDictionary<string, string> pictures, IReadOnlyDictionary<string, string> pages)
    {
        ArgumentNullException.ThrowIfNull(t);
        string P(string key, string old) => pictures.TryGetValue(key, out var v) ? v : old;
        string U(string key, string old) => pages.TryGetValue(key, out var v) ? v : old;
        return new ProductTables(P("vn", t.Nutrition), P("ma", t.Environment), U("ma", t.EnvironmentUrl), P("in", t.Industry),
            U("in", t.IndustryUrl), P("rs", t.Social), U("rs", t.SocialUrl), P("em", t.MinimumAge), U("em", t.MinimumAgeUrl),
            P("ci", t.Ingredients));
    }
}
