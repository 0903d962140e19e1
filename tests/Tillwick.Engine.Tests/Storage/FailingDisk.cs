// A stand-in for a disk that refuses writes: wraps each stream the data folder writes and fails it as told.
using Tillwick.Engine.Storage;

namespace Tillwick.Engine.Tests;

/// <summary>
/// Works from construction to disposal through the static DataWrites.StreamFilter, so use one at a
/// time: a second would replace the first, and disposing either clears the filter for both.
/// </summary>
public sealed class FailingDisk : IDisposable
{
    public enum Mode { Works, Full, ReadOnly }

    public FailingDisk(Mode mode = Mode.Full)
    {
        Current = mode;
        DataWrites.StreamFilter = s => new Refusing(s, this);
    }

    /// <summary>
    /// Looked up at each write and flush, not at opening, so a stream opened on a working disk
    /// starts to fail as soon as this changes.
    /// </summary>
    public Mode Current { get; set; }

    /// <summary>Streams opened for writing, whether or not they failed.</summary>
    public int Opened { get; private set; }

    public void Dispose() => DataWrites.StreamFilter = null;

    /// <summary>
    /// Public so that tests can build the expected log text from the same message.
    /// </summary>
    public static Exception Failure(Mode mode) => mode == Mode.Full
        ? new IOException("No space left on device", 28)
        : new UnauthorizedAccessException("Read-only file system");

    private sealed class Refusing(Stream inner, FailingDisk disk) : Stream
    {
        /// <summary>
        /// The initialiser runs once per wrapped stream, which is how Opened counts; the value is
        /// true from then on, so Check depends on the mode alone.
        /// </summary>
        private readonly bool _counted = Count(disk);
        private static bool Count(FailingDisk d) { d.Opened++; return true; }

        private void Check() { if (_counted && disk.Current != Mode.Works) throw Failure(disk.Current); }
        /// <summary>
        /// The check comes first, so a refused write passes no bytes to the inner stream.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) { Check(); inner.Write(buffer, offset, count); }
        public override void Write(ReadOnlySpan<byte> buffer) { Check(); inner.Write(buffer); }
        public override void Flush() { Check(); inner.Flush(); }
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        /// <summary>
        /// Closing makes no check, so this wrapper lets a stream be closed on a failing disk and
        /// still releases the inner one.
        /// </summary>
        protected override void Dispose(bool disposing) { if (disposing) inner.Dispose(); base.Dispose(disposing); }
    }
}
