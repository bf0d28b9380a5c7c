namespace Feria.Engine.Bundles;

/// <summary>A text loaded from a bundle.</summary>
public sealed class TextAsset(string name, string text)
{
    public string Name { get; } = name;

    public string Text { get; } = text;

    public override string ToString() => Name;
}
