namespace Game.Tests;

/// <summary>A write stream that fails with "disk full" after a given number of bytes (a save cut short).</summary>
internal sealed class FailingStream(Stream inner, int failAfter) : WriteOnlyStream(inner)
{
    int written;
    public override void Write(byte[] buffer, int offset, int count)
    {
        int take = Math.Min(count, Math.Max(0, failAfter - written));
        Inner.Write(buffer, offset, take);
        written += take;
        if (take < count) throw new IOException("No space left on device");
    }
}

/// <summary>A stream that passes writes on to another and refuses everything else.</summary>
internal abstract class WriteOnlyStream(Stream inner) : Stream
{
    protected Stream Inner => inner;
    protected override void Dispose(bool disposing) { if (disposing) inner.Dispose(); base.Dispose(disposing); }
    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => inner.Length;
    public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
    public override void Flush() => inner.Flush();
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
}
