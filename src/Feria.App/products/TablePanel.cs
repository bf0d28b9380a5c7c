namespace Feria.App.Products;

/// <summary>One of the six product tables: its log title, the record key of its image and of its link (none for two).</summary>
public sealed record TablePanel(string Title, string ImageKey, string? LinkKey)
{
    public static readonly TablePanel ValorNutricional = new("Valor Nutricional", "AssetVN", null);
    public static readonly TablePanel MedioAmbiente = new("Medio Ambiente", "AssetMA", "UrlMA");
    public static readonly TablePanel Industria = new("Industria", "AssetIN", "UrlIN");
    public static readonly TablePanel ResponsabilidadSocial = new("Responsabilidad Social", "AssetRS", "UrlRS");
    public static readonly TablePanel EdadMinima = new("Edad Minima", "AssetEM", "UrlEM");
    public static readonly TablePanel ContenidoIngredientes = new("Contenido Ingredientes", "AssetCI", null);

    /// <summary>In the order in which reading a record and the per-frame refresh treat them.</summary>
    public static IReadOnlyList<TablePanel> All { get; } =
        [ValorNutricional, MedioAmbiente, Industria, ResponsabilidadSocial, EdadMinima, ContenidoIngredientes];
}
