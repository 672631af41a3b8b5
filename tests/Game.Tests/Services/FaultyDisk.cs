using GumLab.Sdk;
using GumLab.Sdk.Desktop;

namespace GumLab.Game.Tests.Services;

/// <summary>
/// A disk that fills up when a test says so, for the record files of the outside services: the streams it opens write
/// through to the real files until <see cref="Full"/>; then a write gets <see cref="Room"/> bytes through and fails as
/// a full disk does, and with <see cref="TruncateFails"/> so does cutting the file back. It needs no privileges.
/// </summary>
public sealed class FaultyDisk
{
    public bool Full { get; set; }

    /// <summary>Bytes of a write that still reach the file once it is full.</summary>
    public int Room { get; set; }

    public bool TruncateFails { get; set; }

    /// <summary>Writes that failed.</summary>
    public int Faults { get; private set; }

    public Stream Open(string path) => new FaultyStream((FileStream)RecordFile.OpenFile(path), this);

    /// <summary>The desktop forms of the outside services, writing through this disk.</summary>
    public Func<OutsideServiceSettings, OutsideServices> Services() => DesktopServices.Opener(new DesktopServiceOptions { OpenStream = Open });

    private sealed class FaultyStream(FileStream inner, FaultyDisk disk) : Stream
    {
        public override bool CanRead => inner.CanRead;

        public override bool CanSeek => inner.CanSeek;

        public override bool CanWrite => inner.CanWrite;

        public override long Length => inner.Length;

        public override long Position
        {
            get => inner.Position;
            set => inner.Position = value;
        }

        public override void Flush() => inner.Flush();

        public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, count);

        public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);

        public override void SetLength(long value)
        {
            if (disk.Full && disk.TruncateFails) throw new IOException("No space left on device");
            inner.SetLength(value);
        }

        public override void Write(byte[] buffer, int offset, int count)
        {
            if (!disk.Full)
            {
                inner.Write(buffer, offset, count);
                return;
            }

            disk.Faults++;
            inner.Write(buffer, offset, Math.Min(count, disk.Room));
            throw new IOException("No space left on device");
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }
}
