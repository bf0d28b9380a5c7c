/*
 * Collects log output in memory so that tests can search it. Each logger the provider creates adds
 * to one shared queue, which is concurrent because several threads may log at once. Lines shows
 * that queue live, so lines logged later appear in it too.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Feria.Server.Tests.Support;

/// <summary>Keeps every log line the server writes, with its structured values.</summary>
internal sealed class LogCapture : ILoggerProvider
{
    private readonly ConcurrentQueue<string> lines = new();

    public IReadOnlyCollection<string> Lines => lines;

    public ILogger CreateLogger(string categoryName) => new Logger(this);

    public void Dispose()
    {
    }

    private sealed class Logger(LogCapture owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // The pairs and the exception follow the message, so a search finds a value even where
            // the message leaves it out, and a line still starts with its message.
            var values = state is IEnumerable<KeyValuePair<string, object?>> pairs ? string.Join(' ', pairs.Select(p => $"{p.Key}={p.Value}")) : "";
            owner.lines.Enqueue($"{formatter(state, exception)} {values} {exception}");
        }
    }
}
