/*
 * Checks that the line files behind logs and SDK journals survive a full disk, a size cap and a
 * write cut short. Append reports by its return value whether a line was written, and the tests
 * compare that with what is on disk. Failures are produced through /dev/full or by replacing the
 * file's OpenStream and FreeSpace hooks, which read captured variables so that a test can change
 * the conditions between two appends. Tests that write real files use a temporary folder of their
 * own.
 */
using Quillfen.Engine.Core;
using Quillfen.Engine.Sdk;
using Quillfen.Engine.Storage;

namespace Quillfen.Engine.Tests.Storage;

/// <summary>Logs and journals on a full or nearly full disk: they give way to saves, never tear a line, never throw.</summary>
public class CappedLineFileTests
{
    [Fact]
    public void LogOnAFullDiskNeverThrowsNotEvenAtExit()
    {
        // The device exists on Linux; elsewhere the test returns at once and passes without
        // checking anything.
        if (!File.Exists("/dev/full")) return;
        // Every write to /dev/full fails with "No space left on device".
        var sink = new FileLogSink("/dev/full");
        var log = new Logger(sink);
        for (int i = 0; i < 100; i++) log.Error("could not write prefs.json (No space left on device)");
        // Disposing may have to write out what is left, which fails here too, and a second call
        // must be harmless.
        sink.Dispose();
        sink.Dispose();
    }

    [Fact]
    public void JournalOnAFullDiskSaysSoOnceAndCarriesOn()
    {
        if (!File.Exists("/dev/full")) return;
        var sink = new MemoryLogSink();
        var journal = new SdkJournal("ads", new Logger(sink), "/dev");
        // Has to be set before the first write, or the journal would open a file of its own under
        // /dev. A buffer size of 0 makes each write fail at once and not at some later flush.
        journal.File.OpenStream = _ => new FileStream("/dev/full", FileMode.Open, FileAccess.Write, FileShare.ReadWrite, 0);
        for (int i = 0; i < 10; i++) journal.Write("show", ("n", i));
        // Entries are kept in memory even though none of them reached the disk.
        Assert.Equal(10, journal.Recent.Count);
        var line = Assert.Single(sink.Lines);
        Assert.Contains("cannot be written", line.Message);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FileRotatesAtItsCapAndKeepsWholeLines(bool keepOpen)
    {
        using var dir = new TempFolder();
        var file = new CappedLineFile(dir.File("game.log"), maxBytes: 2000, keepOpen);
        // Each line takes 41 bytes with its newline, so about 48 fit under the cap and 500 lines
        // rotate the file some ten times.
        for (int i = 0; i < 500; i++) Assert.True(file.Append($"line {i:D4} " + new string('x', 30)));
        file.Dispose();

        var current = File.ReadAllText(dir.File("game.log"));
        var previous = File.ReadAllText(dir.File("game.log.1"));
        Assert.InRange(current.Length, 1, 2000);
        Assert.InRange(previous.Length, 1, 2000);
        Assert.EndsWith("line 0499 " + new string('x', 30) + "\n", current);
        // Joining the two files in age order would expose a line split by a rotation, because each
        // piece would fail the pattern.
        foreach (var l in (previous + current).TrimEnd('\n').Split('\n')) Assert.Matches(@"^line \d{4} x{30}$", l);
        // Only one older file is kept, so disk use stays within about twice the cap.
        Assert.Equal(2, Directory.GetFiles(dir.Path).Length);
    }

    [Fact]
    public void LowDiskSpaceDropsLinesSoSavesComeFirstAndSaysSoAfterwards()
    {
        using var dir = new TempFolder();
        // The FreeSpace hook captures this variable, so raising it later acts as space being freed
        // while the file is in use.
        long free = 1 << 20; // under the reserve
        var file = new CappedLineFile(dir.File("j.jsonl"), 1 << 20, keepOpen: false) { FreeSpace = _ => free };

        for (int i = 0; i < 100; i++) Assert.False(file.Append("while short " + i));
        // The file may be missing or empty; what matters is that no dropped line used any space.
        Assert.False(File.Exists(dir.File("j.jsonl")) && new FileInfo(dir.File("j.jsonl")).Length > 0);

        free = 1L << 40;
        // Space is asked for again every few lines, not on every line.
        int written = 0;
        for (int i = 0; i < 100; i++) written += file.Append("after " + i) ? 1 : 0;
        // Some lines are still dropped until the next check of the free space, so the count has a
        // lower bound and not an exact value.
        Assert.InRange(written, 30, 100);
        var text = File.ReadAllText(dir.File("j.jsonl"));
        // The note about the lost lines comes before the first line that gets through, so a reader
        // sees the gap where it happened.
        Assert.StartsWith("(", text);
        Assert.Contains("lines dropped while disk space was short", text);
        Assert.EndsWith("after 99\n", text);
    }

    [Fact]
    public void AWriteThatFailsPartWayLeavesNoTornLine()
    {
        using var dir = new TempFolder();
        string path = dir.File("ads.jsonl");
        int budget = int.MaxValue;
        var file = new CappedLineFile(path, 1 << 20, keepOpen: true)
        {
            OpenStream = p => new FailingStream(new FileStream(p, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite, 0), () => budget),
        };
        Assert.True(file.Append("{\"call\":\"one\"}"));
        budget = 5; // the disk fills five bytes into the next line
        // The five bytes that fit are now on disk as a partial line, and the next append has to
        // remove them before it writes.
        Assert.False(file.Append("{\"call\":\"two\"}"));
        budget = int.MaxValue;
        Assert.True(file.Append("{\"call\":\"three\"}"));
        file.Dispose();

        Assert.Equal("{\"call\":\"one\"}\n{\"call\":\"three\"}\n", File.ReadAllText(path));
    }

    [Fact]
    public void ALineTornByAKillIsCutBeforeTheNextOne()
    {
        using var dir = new TempFolder();
        // The missing final newline is what marks the last line as torn; whole lines before it
        // must be kept.
        string path = dir.Write("ads.jsonl", "{\"call\":\"one\"}\n{\"call\":\"tw");
        var file = new CappedLineFile(path, 1 << 20, keepOpen: false);
        Assert.True(file.Append("{\"call\":\"three\"}"));
        Assert.Equal("{\"call\":\"one\"}\n{\"call\":\"three\"}\n", File.ReadAllText(path));
    }

    /// <summary>Writes through until its byte budget runs out, then writes that much and fails, as a disk filling up does.</summary>
    private sealed class FailingStream(FileStream inner, Func<int> budget) : Stream
    {
        public override bool CanRead => inner.CanRead;
        public override bool CanSeek => inner.CanSeek;
        public override bool CanWrite => inner.CanWrite;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => inner.Position = value; }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, count);
        public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);
        public override void SetLength(long value) => inner.SetLength(value);
        /// <summary>
        /// Sends array writes through the span overload, so the budget applies whichever one the
        /// caller uses.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // The budget is read afresh on each write and isn't used up: with 5, any buffer longer
            // than five bytes writes its first five and then throws.
            int room = budget();
            if (buffer.Length <= room)
            {
                inner.Write(buffer);
                return;
            }
            inner.Write(buffer[..room]);
            throw new IOException("No space left on device");
        }

        protected override void Dispose(bool disposing)
        {
            // The wrapper owns the inner stream, so closing the wrapper releases the file handle,
            // and the test can read and delete the file.
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }
}
