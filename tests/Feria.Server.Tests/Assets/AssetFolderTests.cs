/*
 * Checks that an upload that fails midway neither damages the file it was to replace nor leaves a
 * partial one. A good picture is saved first, then a stream that breaks after its first byte is
 * saved under the same name.
 */
using Feria.Server.Assets;
using Feria.Server.Tests.Support;

namespace Feria.Server.Tests.Assets;

public sealed class AssetFolderTests
{
    [Fact]
    public async Task AnUploadCutOffHalfwayLeavesTheOldFileAndNoPartBehind()
    {
        using var folder = new TemporaryFolder();
        var assets = new AssetFolder(folder.Path);
        await assets.SaveAsync("cafe", "logo.png", ShowFixture.Png, CancellationToken.None);

        await Assert.ThrowsAsync<IOException>(() => assets.SaveAsync("cafe", "logo.png", new BrokenUpload(), CancellationToken.None));

        // Single covers the whole folder, so a temporary file under any name would fail here.
        Assert.Equal("logo.png", Path.GetFileName(Assert.Single(Directory.GetFiles(Path.Combine(folder.Path, "cafe")))));
        Assert.Equal(ShowFixture.Png, await File.ReadAllBytesAsync(Path.Combine(folder.Path, "cafe", "logo.png")));
    }

    /// <summary>A body whose connection drops after its first bytes.</summary>
    private sealed class BrokenUpload : Stream
    {
        /// <summary>
        /// Set by the first read, so that the second one throws.
        /// </summary>
        private bool sent;

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        /// <summary>
        /// Returns one byte however many are asked for, so the failure comes after data has arrived
        /// and not on an empty body.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count)
        {
            if (sent)
            {
                throw new IOException("connection reset");
            }
            sent = true;
            buffer[offset] = 0x89;
            return 1;
        }

        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
