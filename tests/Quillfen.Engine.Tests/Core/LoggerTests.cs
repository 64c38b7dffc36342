/*
 * Logs from eight threads at once through one logger, then reads the file back, so that a lost,
 * torn or doubled line shows up as a mismatch.
 */
using Quillfen.Engine.Core;
using Quillfen.Engine.Tests.Storage;

namespace Quillfen.Engine.Tests.Core;

public sealed class LoggerTests
{
    [Fact]
    public void LinesFromSeveralThreadsAtOnceAllReachTheFileWhole()
    {
        // Boot logs from worker threads while the main thread opens the window; the file sink shares one buffer.
        using var dir = new TempFolder();
        var path = Path.Combine(dir.Path, "game.log");
        const int threads = 8, lines = 400;
        using (var sink = new FileLogSink(path))
        {
            var log = new Logger(sink, new MemoryLogSink());
            Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
            {
                for (var i = 0; i < lines; i++) log.Warning($"thread {t} line {i} of a message long enough to take a while to encode");
            });
        }
        // The using block has disposed the sink by now; before that, lines could still sit in its
        // buffer.
        var written = File.ReadAllLines(path);
        Assert.Equal(threads * lines, written.Length);
        var expected = Enumerable.Range(0, threads).SelectMany(t => Enumerable.Range(0, lines).Select(i => $"thread {t} line {i} of")).ToHashSet();
        foreach (var line in written)
        {
            var at = line.IndexOf("Warning: ", StringComparison.Ordinal);
            Assert.True(at > 0 && line.EndsWith(" a message long enough to take a while to encode", StringComparison.Ordinal), line);
            // Remove answers false for text that is absent or already taken, so a duplicate fails
            // here and a lost line is left over for the last check. The 9 skips the length of
            // "Warning: ".
            Assert.True(expected.Remove(line[(at + 9)..].Replace(" a message long enough to take a while to encode", "")), line);
        }
        Assert.Empty(expected);
    }
}
