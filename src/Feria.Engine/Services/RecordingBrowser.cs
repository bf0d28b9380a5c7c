namespace Feria.Engine.Services;

/// <summary>A browser for tests and automation: remembers every address handed to it, opens nothing.</summary>
public sealed class RecordingBrowser : IBrowser
{
    private readonly List<string?> _opened = [];

    public IReadOnlyList<string?> Opened => _opened;

    public void Open(string? address) => _opened.Add(address);
}
