namespace Feria.Bench.Server;

/// <summary>A running server that answers the exchange at the app's addresses, stopped when disposed.</summary>
internal interface IExchangeServer : IAsyncDisposable
{
    string Name { get; }

    string Url { get; }

    /// <summary>CPU time the server has used so far (its processes only, not the clients').</summary>
    TimeSpan CpuTime();
}
