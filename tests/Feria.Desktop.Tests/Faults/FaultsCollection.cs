namespace Feria.Desktop.Tests.Faults;

/// <summary>
/// Fault runs go alone: they share the app's process-wide bundle registry with the other scene tests, and the
/// kill test starts the app twice.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class FaultsCollection
{
    public const string Name = "Faults";
}
