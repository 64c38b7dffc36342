using System.Text;

namespace Quillfen.Engine.Storage;

/// <summary>
/// An append-only file of whole lines for logs and journals, which must never cost a save or stop the game:
/// it rotates to "path.1" at <see cref="MaxBytes"/>, writes nothing while the disk has less than
/// <see cref="ReserveBytes"/> free (saves come first), cuts back a line a failed write left half done, and
/// never throws. Main thread only.
/// </summary>
public sealed class CappedLineFile : IDisposable
{
    /// <summary>Free space below which lines are dropped, so a save still has room.</summary>
    public const long DefaultReserveBytes = 16L << 20;

    // How often free space is asked for: every this many lines or bytes, whichever comes first.
    private const int CheckEveryLines = 64;
    private const long CheckEveryBytes = 64 << 10;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly bool _keepOpen;
    private Stream? _stream;
    private long _length;
    private byte[] _buffer = new byte[512];
    private int _linesSinceCheck = CheckEveryLines;
    private long _bytesSinceCheck;
    private bool _lowSpace;
    private long _dropped;

    /// <param name="keepOpen">Keep the file open between lines (a log); otherwise open it per line (a journal).</param>
    public CappedLineFile(string path, long maxBytes, bool keepOpen, long reserveBytes = DefaultReserveBytes)
    {
        Path = System.IO.Path.GetFullPath(path);
        MaxBytes = Math.Max(1024, maxBytes);
        ReserveBytes = reserveBytes;
        _keepOpen = keepOpen;
    }

    public string Path { get; }
    public long MaxBytes { get; }
    public long ReserveBytes { get; }

    /// <summary>The last failure, for whoever wants to say once that the file cannot be written.</summary>
    public string? LastError { get; private set; }

    /// <summary>Free bytes where the file lives; tests replace it.</summary>
    internal Func<string, long> FreeSpace { get; set; } = static folder => new DriveInfo(folder).AvailableFreeSpace;

    /// <summary>Opens the file for appending; tests replace it to fail part way through a write.</summary>
    internal Func<string, Stream> OpenStream { get; set; } =
        static path => new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite, bufferSize: 0);

    /// <summary>Appends <paramref name="line"/> and a newline; false when it was dropped (no room, or the write failed).</summary>
    public bool Append(string line)
    {
        int max = Utf8.GetMaxByteCount(line.Length) + 1;
        if (_buffer.Length < max) _buffer = new byte[Math.Max(max, _buffer.Length * 2)];
        int n = Utf8.GetBytes(line, _buffer);
        _buffer[n++] = (byte)'\n';
        return Append(_buffer.AsSpan(0, n));
    }

    private bool Append(ReadOnlySpan<byte> bytes)
    {
        try
        {
            if (!HasRoom(bytes.Length))
            {
                _dropped++;
                return false;
            }
            var stream = Open();
            if (_dropped > 0)
            {
                // Say once what was lost, so a reader knows the gap is not a quiet stretch.
                var note = Utf8.GetBytes($"({_dropped} lines dropped while disk space was short)\n");
                _dropped = 0;
                if (!WriteWhole(stream, note)) return false;
            }
            if (_length + bytes.Length > MaxBytes && _length > 0)
            {
                Rotate();
                stream = Open();
            }
            bool written = WriteWhole(stream, bytes);
            if (!_keepOpen) Close();
            return written;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            LastError = e.Message;
            Close();
            return false;
        }
    }

    private bool HasRoom(int bytes)
    {
        _linesSinceCheck++;
        _bytesSinceCheck += bytes;
        if (_linesSinceCheck >= CheckEveryLines || _bytesSinceCheck >= CheckEveryBytes)
        {
            _linesSinceCheck = 0;
            _bytesSinceCheck = 0;
            var folder = System.IO.Path.GetDirectoryName(Path)!;
            Directory.CreateDirectory(folder);
            _lowSpace = FreeSpace(folder) < ReserveBytes + bytes;
        }
        return !_lowSpace;
    }

    private Stream Open()
    {
        if (_stream != null) return _stream;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        var stream = OpenStream(Path);
        try
        {
            _length = stream.CanSeek ? stream.Length : 0;
            if (_length > 0) _length = CutTornTail(stream, _length);
            if (stream.CanSeek) stream.Seek(_length, SeekOrigin.Begin);
        }
        catch
        {
            stream.Dispose();
            throw;
        }
        _stream = stream;
        return stream;
    }

    /// <summary>A line a kill or a failed write left without its newline is cut off, back to the last whole line.</summary>
    private static long CutTornTail(Stream stream, long length)
    {
        Span<byte> chunk = stackalloc byte[4096];
        long end = length;
        while (end > 0)
        {
            int take = (int)Math.Min(chunk.Length, end);
            stream.Seek(end - take, SeekOrigin.Begin);
            stream.ReadExactly(chunk[..take]);
            int nl = chunk[..take].LastIndexOf((byte)'\n');
            if (nl >= 0)
            {
                long whole = end - take + nl + 1;
                if (whole != length) stream.SetLength(whole);
                return whole;
            }
            end -= take;
        }
        stream.SetLength(0);
        return 0;
    }

    private bool WriteWhole(Stream stream, ReadOnlySpan<byte> bytes)
    {
        try
        {
            stream.Write(bytes);
            stream.Flush();
            _length += bytes.Length;
            LastError = null;
            return true;
        }
        catch (Exception e) when (e is IOException or NotSupportedException)
        {
            LastError = e.Message;
            // Whatever part of the line reached the file is cut off again.
            try { stream.SetLength(_length); }
            catch (Exception cut) when (cut is IOException or NotSupportedException or UnauthorizedAccessException) { }
            Close();
            return false;
        }
    }

    private void Rotate()
    {
        Close();
        File.Move(Path, Path + ".1", overwrite: true);
        _length = 0;
    }

    private void Close()
    {
        var stream = _stream;
        _stream = null;
        if (stream == null) return;
        try { stream.Dispose(); }
        catch (Exception e) when (e is IOException or NotSupportedException or UnauthorizedAccessException) { }
    }

    public void Dispose() => Close();
}
