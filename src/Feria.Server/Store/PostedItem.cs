namespace Feria.Server.Store;

/// <summary>What a client posted last: a recognised logo or a scanned product.</summary>
public abstract record PostedItem
{
    /// <summary>What names the item's record.</summary>
    public abstract ItemKey Key { get; }
}

public sealed record PostedTarget(string TargetId, string Name) : PostedItem
{
    public override ItemKey Key => new(ItemKind.Target, TargetId);
}

public sealed record PostedProduct(string Barcode) : PostedItem
{
    public override ItemKey Key => new(ItemKind.Product, Barcode);
}

/// <summary>The kind of record an item has; an unknown item has none.</summary>
public enum ItemKind : byte
{
    Unknown = 0,
    Target = 1,
    Product = 2,
}

/// <summary>A record's name: a target id or a barcode.</summary>
public readonly record struct ItemKey(ItemKind Kind, string Id);
