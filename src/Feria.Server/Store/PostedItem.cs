namespace Feria.Server.Store;

/// <summary>What a client posted last: a recognised logo or a scanned product.</summary>
public abstract record PostedItem;

public sealed record PostedTarget(string TargetId, string Name) : PostedItem;

public sealed record PostedProduct(string Barcode) : PostedItem;
