using System.Numerics;

namespace Quillfen.Engine.Rendering;

/// <summary>Triangle mesh data made in code. Bump <see cref="Version"/> after editing so the backend re-uploads it.</summary>
public sealed partial class Mesh
{
    public string Name { get; set; } = "mesh";
    public Vector3[] Positions { get; set; } = [];
    public Vector3[] Normals { get; set; } = [];
    public Vector2[] Uvs { get; set; } = [];
    /// <summary>Optional per-vertex colour, multiplied with the material colour.</summary>
    public Color[]? Colors { get; set; }
    public ushort[] Indices { get; set; } = [];
    public int Version { get; private set; }
    /// <summary>The backend's uploaded copy; owned by the backend.</summary>
    public object? BackendHandle { get; set; }
    public int BackendVersion { get; set; } = -1;

    public int VertexCount => Positions.Length;
    public void MarkChanged() => Version++;
}

/// <summary>An RGBA8 image made or edited on the CPU (faces, gradients, patterns).</summary>
public sealed class Texture2D
{
    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public string Name { get; set; } = "texture";
    public int Width { get; }
    public int Height { get; }
    /// <summary>Rows top to bottom, 4 bytes per pixel.</summary>
    public byte[] Pixels { get; }
    public bool Smooth { get; set; } = true;
    public int Version { get; private set; }
    public object? BackendHandle { get; set; }
    public int BackendVersion { get; set; } = -1;

    public Color GetPixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return new Color(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        var i = (y * Width + x) * 4;
        Pixels[i] = c.R8; Pixels[i + 1] = c.G8; Pixels[i + 2] = c.B8; Pixels[i + 3] = c.A8;
    }

    public void Fill(Color c)
    {
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++) SetPixel(x, y, c);
    }

    /// <summary>Tells the backend the pixels changed.</summary>
    public void Apply() => Version++;
}

/// <summary>How a mesh looks: a colour, an optional texture, lit or not.</summary>
public sealed class Material
{
    public Material() { }
    public Material(Color color) => Color = color;

    public Color Color { get; set; } = Color.White;
    public Texture2D? Texture { get; set; }
    public bool Unlit { get; set; }
    /// <summary>0 matte to 1 glossy; drives the highlight in the lit shader.</summary>
    public float Gloss { get; set; } = 0.3f;
    public Color Emission { get; set; } = Color.Black;
    public Material Clone() => (Material)MemberwiseClone();
}
