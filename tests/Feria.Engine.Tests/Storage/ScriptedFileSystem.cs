using System.Collections.Concurrent;
using Feria.Engine.Storage;

namespace Feria.Engine.Tests.Storage;

/// <summary>The real file system, with writes counted per target and faults scripted by the test.</summary>
public sealed class ScriptedFileSystem : IFileSystem
{
    private readonly LocalFileSystem _real = new();

    /// <summary>Thrown by the next write after this many bytes reached the temporary file.</summary>
    public (int AfterBytes, Exception Error)? WriteFault { get; set; }

    /// <summary>Thrown by the next rename over a target.</summary>
    public Exception? ReplaceFault { get; set; }

    /// <summary>Thrown whenever the folder at the path is to be deleted.</summary>
    public Dictionary<string, Exception> DeleteDirectoryFaults { get; } = [];

    /// <summary>How many files were put in place at each target.</summary>
    public Dictionary<string, int> Replacements { get; } = [];

    public int ReplacementsOf(string target) => Replacements.GetValueOrDefault(target);

    public bool FileExists(string path) => _real.FileExists(path);

    public bool DirectoryExists(string path) => _real.DirectoryExists(path);

    public void CreateDirectory(string path) => _real.CreateDirectory(path);

    public void DeleteFile(string path) => _real.DeleteFile(path);

    public void DeleteDirectory(string path)
    {
        if (DeleteDirectoryFaults.TryGetValue(path, out var error))
        {
            throw error;
        }
        _real.DeleteDirectory(path);
    }

    /// <summary>While set, reads wait until it is signalled (30 s at most, then fail).</summary>
    public ManualResetEventSlim? ReadGate { get; set; }

    /// <summary>The managed threads that read, one entry per read.</summary>
    public ConcurrentBag<int> ReadingThreads { get; } = [];

    public byte[] ReadAllBytes(string path)
    {
        ReadingThreads.Add(Environment.CurrentManagedThreadId);
        if (ReadGate is { } gate && !gate.Wait(TimeSpan.FromSeconds(30)))
        {
            throw new IOException($"The read of {path} was held and never let go.");
        }
        return _real.ReadAllBytes(path);
    }

    public Stream CreateNew(string path)
    {
        var stream = _real.CreateNew(path);
        if (WriteFault is not { } fault)
        {
            return stream;
        }
        WriteFault = null;
        return new BreakingStream(stream, fault.AfterBytes, fault.Error);
    }

    public void Replace(string source, string target)
    {
        if (ReplaceFault is { } error)
        {
            ReplaceFault = null;
            throw error;
        }
        _real.Replace(source, target);
        Replacements[target] = ReplacementsOf(target) + 1;
    }

    /// <summary>Writes the first bytes through, then fails as a full disk or a lost device would.</summary>
    private sealed class BreakingStream(Stream inner, int limit, Exception error) : Stream
    {
        private int _written;

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            var allowed = Math.Min(buffer.Length, limit - _written);
            inner.Write(buffer[..allowed]);
            inner.Flush();
            _written += allowed;
            if (allowed < buffer.Length)
            {
                throw error;
            }
        }

        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                inner.Dispose();
            }
            base.Dispose(disposing);
        }
    }
}
