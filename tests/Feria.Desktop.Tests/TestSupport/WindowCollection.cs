using Feria.TestSupport;

namespace Feria.Desktop.Tests.TestSupport;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<XvfbDisplay>
{
    /// <summary>One window per process: the tests that open one run one after another.</summary>
    public const string Name = "Window";
}
