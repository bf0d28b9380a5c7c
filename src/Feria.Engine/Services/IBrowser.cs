namespace Feria.Engine.Services;

/// <summary>Hands a web address to the system's browser.</summary>
public interface IBrowser
{
    void Open(string? address);
}
