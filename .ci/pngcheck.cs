// Checks that a PNG exists, decodes, and is not one flat colour. Usage: dotnet run .ci/pngcheck.cs -- FILE
using System.Buffers.Binary;
using System.IO.Compression;

if (args.Length != 1) { Console.Error.WriteLine("usage: pngcheck FILE"); return 2; }
var path = args[0];
if (!File.Exists(path)) { Console.Error.WriteLine($"pngcheck: {path} is missing"); return 1; }
var data = File.ReadAllBytes(path);
// The length test comes first, so the three indexed reads can't run past a shorter file.
if (data.Length < 8 || data[1] != 'P' || data[2] != 'N' || data[3] != 'G') { Console.Error.WriteLine($"pngcheck: {path} is not a PNG"); return 1; }

int width = 0, height = 0, colorType = 0, bitDepth = 0;
using var idat = new MemoryStream();
for (var pos = 8; pos + 8 <= data.Length;)
{
    // PNG stores chunk lengths and image sizes most significant byte first, hence the big-endian
    // reads here and in IHDR.
    var len = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos));
    var type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
    var body = data.AsSpan(pos + 8, len);
    if (type == "IHDR")
    {
        width = (int)BinaryPrimitives.ReadUInt32BigEndian(body);
        height = (int)BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
        bitDepth = body[8];
        colorType = body[9];
    }
    else if (type == "IDAT") idat.Write(body);
    else if (type == "IEND") break;
    // A chunk is 4 bytes of length, 4 of type, the body and 4 of checksum, which is skipped
    // unread. A 13-byte IHDR at 8 thus moves pos to 33.
    pos += 12 + len;
}
// Samples per pixel by colour type; a palette image (type 3) falls to 0 and is turned down by the
// next test.
var channels = colorType switch { 0 => 1, 2 => 3, 4 => 2, 6 => 4, _ => 0 };
if (width == 0 || height == 0 || bitDepth != 8 || channels == 0) { Console.Error.WriteLine($"pngcheck: unsupported PNG ({width}x{height}, depth {bitDepth}, type {colorType})"); return 1; }

idat.Position = 0;
using var z = new ZLibStream(idat, CompressionMode.Decompress);
var stride = width * channels;
// Each row is one filter byte followed by stride bytes, so a 10x4 RGB image inflates to (30 + 1) *
// 4 = 124 bytes.
var raw = new byte[(stride + 1) * height];
var read = 0;
// One Read may return fewer bytes than asked for, so it repeats until raw is full or the stream
// ends.
while (read < raw.Length) { var n = z.Read(raw, read, raw.Length - read); if (n == 0) break; read += n; }
if (read < raw.Length) { Console.Error.WriteLine("pngcheck: image data is truncated"); return 1; }

var prev = new byte[stride];
var row = new byte[stride];
var distinct = new HashSet<int>();
for (var y = 0; y < height; y++)
{
    var filter = raw[y * (stride + 1)];
    Array.Copy(raw, y * (stride + 1) + 1, row, 0, stride);
    for (var i = 0; i < stride; i++)
    {
        // Filters work on bytes one whole pixel apart: a is left, b above, c above left, with 0
        // outside the image. row is rebuilt in place from left to right, so a is already decoded.
        int a = i >= channels ? row[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        // The cast wraps the sum modulo 256, as PNG filters need: 250 + 10 becomes 4.
        row[i] = (byte)(row[i] + filter switch
        {
            1 => a, 2 => b, 3 => (a + b) / 2,
            4 => pa <= pb && pa <= pc ? a : pb <= pc ? b : c,
            _ => 0,
        });
    }
    // Every third pixel is sampled, and sampling ends once 64 colours are known, which is why the
    // report says "64+".
    for (var x = 0; x < width && distinct.Count < 64; x += 3)
    {
        var k = 0;
        for (var ch = 0; ch < Math.Min(3, channels); ch++) k = (k << 8) | row[x * channels + ch];
        distinct.Add(k);
    }
    (prev, row) = (row, prev);
}
if (distinct.Count < 2) { Console.Error.WriteLine($"pngcheck: {path} is blank (one flat colour)"); return 1; }
Console.WriteLine($"pngcheck: {path} {width}x{height}, {(distinct.Count >= 64 ? "64+" : distinct.Count.ToString())} distinct colours");
return 0;
