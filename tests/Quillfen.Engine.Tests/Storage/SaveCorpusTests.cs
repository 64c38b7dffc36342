/*
 * Builds a corpus of good, cut, mutated and odd files and opens each with the store under test.
 * Corpus makes the bytes, the test puts each file in a folder of its own, and Open constructs the
 * store and reads a few values from it. Afterwards the original bytes must be found either at the
 * store's path or in a single copy kept aside. The test does not judge which of the two is right
 * for a given file, nor what values were read.
 */
using System.Text;
using Quillfen.Engine.Core;
using Quillfen.Engine.Sdk;
using Quillfen.Engine.Storage;

namespace Quillfen.Engine.Tests.Storage;

/// <summary>
/// Hundreds of valid, damaged and borderline files fed to each store: opening one never throws, and the file as it
/// was is never lost: it is either still in place (it loaded) or kept aside byte for byte.
/// </summary>
public class SaveCorpusTests
{
    private const string Valid = """{"PREMIUM_CURRENCY":15,"STROY_INDEX_KEY":1,"PLAYERNAME":"Ada","owned":["remove_ads"],"sold":{"remove_ads":1}}""";

    /// <summary>Every cut of a good file, seeded mutations with the characters JSON cares about, and hand-picked oddities.</summary>
    public static List<byte[]> Corpus()
    {
        var corpus = new List<byte[]>();
        var valid = Encoding.UTF8.GetBytes(Valid);
        // Both ends are included: cut 0 is an empty file and the last cut is the whole text. The
        // text is 109 bytes, so this adds 110 files.
        for (int cut = 0; cut <= valid.Length; cut++) corpus.Add(valid[..cut]);

        // The fixed seed makes the file number in a failure message point to the same bytes on the
        // next run. Adding or reordering draws below changes the mutations that follow.
        var random = new Random(20261224);
        byte[] significant = "\"\\{}[],:0-e.u \n\0"u8.ToArray();
        for (int i = 0; i < 200; i++)
        {
            var bytes = new List<byte>(valid);
            // Next excludes its upper bound, so this makes one to three edits. The position is
            // drawn from the current Count because inserts and removals change the length.
            for (int edits = random.Next(1, 4); edits > 0; edits--)
            {
                int at = random.Next(bytes.Count);
                // About one draw in three may be any byte; the rest come from JSON's own
                // characters, which are likelier to break the structure than the text.
                byte b = random.Next(3) == 0 ? (byte)random.Next(256) : significant[random.Next(significant.Length)];
                switch (random.Next(3))
                {
                    case 0: bytes[at] = b; break;
                    case 1: bytes.Insert(at, b); break;
                    default: bytes.RemoveAt(at); break;
                }
            }
            corpus.Add([.. bytes]);
        }

        string[] odd =
        [
            """{"\uDFAA":0}""", """{"\uD800":1}""", """{"a":"\uDC00\uD800"}""", """{"a":"\u0000"}""", """{"a":"\uFFFF"}""",
            """{"PREMIUM_CURRENCY":1e400}""", """{"PREMIUM_CURRENCY":-0}""", """{"PREMIUM_CURRENCY":NaN}""", """{"PREMIUM_CURRENCY":0x10}""",
            """{"PREMIUM_CURRENCY":2147483648}""", """{"PREMIUM_CURRENCY":"2147483648"}""", """{"PREMIUM_CURRENCY":" 15"}""",
            """{"owned":null}""", """{"owned":[null]}""", """{"owned":[[]]}""", """{"sold":[]}""", """{"sold":{"a":1.5}}""",
            """{"a":1,}""", """{"a":1}//""", """/* c */{"a":1}""", """{'a':1}""", """{"a":1}{"b":2}""", """{"a":tru}""",
            new string('[', 2000) + new string(']', 2000), "{\"a\":" + new string('[', 100) + new string(']', 100) + "}",
            "{" + string.Join(",", Enumerable.Range(0, 5000).Select(i => $"\"k{i}\":{i}")) + "}",
            "\uFEFF\uFEFF{}", " \t\r\n{} \n", "{}\0", "\u2028{}",
        ];
        foreach (var s in odd) corpus.Add(Encoding.UTF8.GetBytes(s));
        corpus.Add([0xC3, 0x28]);                          // broken UTF-8
        corpus.Add([0x7B, 0x22, 0x61, 0x22, 0x3A, 0x22, 0xC0, 0xAF, 0x22, 0x7D]); // overlong encoding in a string
        corpus.Add([0xFF, 0xFE, 0x7B, 0x00, 0x7D, 0x00]);   // UTF-16 with its mark
        corpus.Add([0xEF, 0xBB, 0xBF, .. valid]);
        return corpus;
    }

    [Theory]
    [InlineData("prefs")]
    [InlineData("save")]
    [InlineData("ledger")]
    public void No_file_stops_the_store_and_no_original_is_lost(string kind)
    {
        string fileName = kind switch { "prefs" => PreferencesStore.DefaultFileName, "save" => SaveSerializer.DefaultFileName, _ => StoreLedger.FileName };
        var corpus = Corpus();
        Assert.True(corpus.Count > 300);
        using var dir = new TempFolder();
        for (int i = 0; i < corpus.Count; i++)
        {
            string folder = dir.File($"{i}");
            Directory.CreateDirectory(folder);
            string path = Path.Combine(folder, fileName);
            File.WriteAllBytes(path, corpus[i]);
            var log = new Logger(new MemoryLogSink());

            // The exception is captured so that the failure can name the file's number and
            // content.
            var open = Record.Exception(() => Open(kind, folder, log));

            Assert.True(open == null, $"file {i} ({Show(corpus[i])}): {open}");
            var copies = Directory.GetFiles(folder, fileName + ".corrupt-*");
            bool inPlace = File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(corpus[i]);
            bool keptAside = copies.Any(c => File.ReadAllBytes(c).AsSpan().SequenceEqual(corpus[i]));
            Assert.True(inPlace || keptAside, $"file {i} ({Show(corpus[i])}) was lost");
            Assert.True(copies.Length <= 1, $"file {i} was kept aside {copies.Length} times");
        }
    }

    private static void Open(string kind, string folder, Logger log)
    {
        switch (kind)
        {
            case "prefs":
                var prefs = new PreferencesStore(folder, log);
                // Reading is part of the test, since a wrong type may only show when a value is
                // asked for. Length, and Count below, would throw on null, so a file with
                // "owned":null must still give a usable list.
                _ = prefs.GetInt("PREMIUM_CURRENCY") + prefs.GetString("PLAYERNAME").Length + prefs.GetInt("STROY_INDEX_KEY");
                break;
            case "save":
                var save = new SaveSerializer(folder, log);
                _ = save.Load("PREMIUM_CURRENCY", 0) + save.Load<List<string>>("owned", []).Count + save.Load<Dictionary<string, int>>("sold", []).Count;
                break;
            default:
                var ledger = new StoreLedger(folder, log);
                _ = ledger.Owns("remove_ads") ? ledger.SoldCount("remove_ads") : 0;
                break;
        }
    }

    /// <summary>
    /// Long files show only their first 30 bytes in hex. Many cuts share those bytes, so the number
    /// in the message tells them apart.
    /// </summary>
    private static string Show(byte[] bytes) => bytes.Length > 60 ? Convert.ToHexString(bytes, 0, 30) + "…" : Encoding.UTF8.GetString(bytes).Replace("\0", "\\0");
}
