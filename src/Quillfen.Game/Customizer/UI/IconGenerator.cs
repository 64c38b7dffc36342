using System.Collections;
using System.IO.Compression;
using Quillfen.Engine.Core;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.Storage;

namespace Quillfen.CharacterCustomization.UI;

/// <summary>
/// A development tool: writes every card picture of a wardrobe to PNG files, to look at or to hand to an artist.
/// The pictures come from the same cache the cards use, so the files show exactly what the cards show.
/// </summary>
public sealed class IconGenerator : Component
{
    /// <summary>The wardrobe whose elements get pictures.</summary>
    public OutfitController? fullCharacter;
    /// <summary>Where the files go; the app data folder's "GeneratedIcons" when empty.</summary>
    public string root = "";
    /// <summary>The pictures' renderer; the run's cache when not set.</summary>
    public OutfitIconCache? iconCamera;

    public void HandleGenerateIconsButton() => StartCoroutine(Generate());

    /// <summary>The file of a generated picture.</summary>
    public string GetIconGeneratorPath(string iconName) =>
        Path.Combine(root.Length > 0 ? root : Path.Combine(AppDataPaths.Root, "GeneratedIcons"), iconName + ".png");

    private IEnumerator Generate()
    {
        if (fullCharacter == null)
        {
            Host.Log.Log("You need to assign a full character and a root before generating icons.");
            yield break;
        }
        var cache = iconCamera ??= OutfitIconCache.For(Host);
        var elements = new List<OutfitScriptableObject>();
        foreach (var e in fullCharacter.outfitScriptableObjects)
            if (!elements.Contains(e)) elements.Add(e);
        Host.Log.Log("Generating " + elements.Count + " icons.");
        // All asked for at once, so they render together in the next drawn frame.
        foreach (var element in elements) cache.GetIcon(element);
        while (!elements.TrueForAll(cache.IsRendered)) yield return null;
        foreach (var element in elements)
        {
            var icon = cache.GetIcon(element);
            var name = element.outfitIcon.Length > 0 ? element.outfitIcon : element.outfitName;
            try { PngFile.Write(icon, GetIconGeneratorPath(name)); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Host.Log.Warning($"Could not write the icon '{name}' ({ex.Message})");
            }
        }
        Host.Log.Log("Done Generating Icons.");
    }
}

/// <summary>A texture as a PNG file (8-bit RGBA), written whole to a temporary file and then moved into place.</summary>
public static class PngFile
{
    private static readonly uint[] CrcTable = BuildCrcTable();

    public static void Write(Texture2D texture, string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var temp = path + ".tmp";
        using (var file = File.Create(temp)) Write(texture, file);
        File.Move(temp, path, overwrite: true);
    }

    public static void Write(Texture2D texture, Stream output)
    {
        output.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        WriteBigEndian(header, 0, (uint)texture.Width);
        WriteBigEndian(header, 4, (uint)texture.Height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(output, "IHDR", header);

        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            var stride = texture.Width * 4;
            for (var y = 0; y < texture.Height; y++)
            {
                z.WriteByte(0); // no filter
                z.Write(texture.Pixels, y * stride, stride);
            }
        }
        Chunk(output, "IDAT", raw.ToArray());
        Chunk(output, "IEND", []);
    }

    private static void Chunk(Stream output, string type, byte[] data)
    {
        var head = new byte[8];
        WriteBigEndian(head, 0, (uint)data.Length);
        for (var i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        output.Write(head);
        output.Write(data);
        var crc = Crc(Crc(0xFFFFFFFFu, head.AsSpan(4, 4)), data) ^ 0xFFFFFFFFu;
        var tail = new byte[4];
        WriteBigEndian(tail, 0, crc);
        output.Write(tail);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    private static void WriteBigEndian(byte[] buffer, int at, uint value)
    {
        buffer[at] = (byte)(value >> 24);
        buffer[at + 1] = (byte)(value >> 16);
        buffer[at + 2] = (byte)(value >> 8);
        buffer[at + 3] = (byte)value;
    }
}
