using System.Diagnostics;
using System.Text;

namespace Feria.Bench.Road;

/// <summary>The app's log echo: notes when the AR road's exchange logs the content record it received.</summary>
internal sealed class RecordWatch : TextWriter
{
    // What the exchange logs as soon as the record's body is in, before the controller acts on it.
    private const string Received = "Received: ";

    private long _firstRecord;

    public override Encoding Encoding => Encoding.UTF8;

    /// <summary>When the first record since <see cref="Reset"/> was received (a stopwatch timestamp); 0 until then.</summary>
    public long FirstRecord => _firstRecord;

    public void Reset() => _firstRecord = 0;

    public override void WriteLine(string? value)
    {
        if (_firstRecord == 0 && value is not null && value.StartsWith(Received, StringComparison.Ordinal))
        {
            _firstRecord = Stopwatch.GetTimestamp();
        }
    }
}
