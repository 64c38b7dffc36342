using Quillfen.CharacterCustomization.Face;
using Quillfen.Engine.Core;
using Quillfen.Engine.Rendering;

namespace Quillfen.Game.Levels.Shared.BackgroundFaces;

/// <summary>
/// A background character's face: one index per library of the manager, and a face texture rebuilt from the clean
/// born texture whenever the choice changes: the skin tint where the mix mask's green is not 0, then brows, eyes,
/// eye make-up, cheeks, forehead and lips stamped on in that order. The renderer draws a material of its own while
/// this is enabled and gets its first one back when disabled.
/// </summary>
public sealed class BGFaceMakeup : Component
{
    public int defaultColorIndex = -1, defaultBrowIndex = -1, defaultEyeballIndex = -1, defaultEyeMakeupIndex = -1,
        defaultCheekMakeupIndex = -1, defaultForeheadIndex = -1, defaultLipIndex = -1;

    public MeshRenderer? faceRenderer;
    /// <summary>Its libraries; <see cref="BGFaceMakeupManager.Instance"/> when not set.</summary>
    public BGFaceMakeupManager? manager;
    /// <summary>The mask: skin where green is not 0. Without one (or of another size) the skin is never tinted.</summary>
    public Texture2D? m_FaceBornMixTexture;
    public Texture2D? m_FaceBornMainTexture;
    public Texture2D? m_FaceUpdatedTexture;
    public Material? m_BornMaterial, m_UpdatedMaterial;
    public Color m_CurrentColor = Color.White;
    public Texture2D? m_CurrentBrowTexture, m_CurrentEyeballTexture, m_CurrentEyeMakeupTexture,
        m_CurrentCheekMakeupTexture, m_CurrentForeheadTexture, m_CurrentLipTexture;

    /// <summary>How many times the face was rebuilt (tests read it).</summary>
    public int Regenerations { get; private set; }

    private BGFaceMakeupManager? Manager => manager ?? BGFaceMakeupManager.Instance;

    protected override void OnEnable()
    {
        if (faceRenderer == null) return;
        m_BornMaterial = faceRenderer.Material;
        m_UpdatedMaterial = m_BornMaterial.Clone();
        faceRenderer.Material = m_UpdatedMaterial;
        m_FaceBornMainTexture = m_BornMaterial.Texture;
        if (m_FaceUpdatedTexture == null && m_FaceBornMainTexture is { } t)
            m_FaceUpdatedTexture = new Texture2D(t.Width, t.Height) { Name = "BGFace", Smooth = t.Smooth };
    }

    protected override void Start() => RefreshAll();

    protected override void OnDisable()
    {
        m_FaceUpdatedTexture = null;
        m_UpdatedMaterial = null;
        if (faceRenderer != null && m_BornMaterial != null) faceRenderer.Material = m_BornMaterial;
        defaultColorIndex = defaultBrowIndex = defaultEyeballIndex = defaultEyeMakeupIndex = -1;
        defaultCheekMakeupIndex = defaultForeheadIndex = defaultLipIndex = -1;
    }

    /// <summary>Takes every part at its index from the manager and rebuilds the face.</summary>
    public void RefreshAll()
    {
        if (Manager is not { } m) return;
        m_CurrentColor = m.GetColor(defaultColorIndex);
        m_CurrentBrowTexture = m.GetBrow(defaultBrowIndex);
        m_CurrentEyeballTexture = m.GetEyeball(defaultEyeballIndex);
        m_CurrentEyeMakeupTexture = m.GetEyeMakeup(defaultEyeMakeupIndex);
        m_CurrentCheekMakeupTexture = m.GetCheekMakeup(defaultCheekMakeupIndex);
        m_CurrentForeheadTexture = m.GetForeheadMakeup(defaultForeheadIndex);
        m_CurrentLipTexture = m.GetLipMakeup(defaultLipIndex);
        RegenerateMakeupTexture();
    }

    public void RegenerateMakeupTexture()
    {
        if (m_FaceUpdatedTexture is not { } target || Manager is not { } m || m_FaceBornMainTexture is not { } born) return;
        if (born.Width != target.Width || born.Height != target.Height) return;
        var px = target.Pixels;
        born.Pixels.CopyTo(px, 0);
        var mask = m_FaceBornMixTexture is { } mix && mix.Width == born.Width && mix.Height == born.Height ? mix.Pixels : null;
        if (mask != null && m_CurrentColor != Color.White)
        {
            int r = m_CurrentColor.R8, g = m_CurrentColor.G8, b = m_CurrentColor.B8, a = m_CurrentColor.A8;
            for (var i = 0; i < px.Length; i += 4)
            {
                if (mask[i + 1] == 0) continue;
                px[i] = Mul(px[i], r);
                px[i + 1] = Mul(px[i + 1], g);
                px[i + 2] = Mul(px[i + 2], b);
                px[i + 3] = Mul(px[i + 3], a);
            }
        }
        Stamp(px, target, m_CurrentBrowTexture, m.browStartPosition);
        Stamp(px, target, m_CurrentEyeballTexture, m.eyeballStartPosition);
        Stamp(px, target, m_CurrentEyeMakeupTexture, m.eyeMakeupStartPosition);
        Stamp(px, target, m_CurrentCheekMakeupTexture, m.cheekMakeupStartPosition);
        Stamp(px, target, m_CurrentForeheadTexture, m.foreheadStartPosition);
        Stamp(px, target, m_CurrentLipTexture, m.lipStartPosition);
        target.Apply();
        Regenerations++;
        if (m_UpdatedMaterial != null) m_UpdatedMaterial.Texture = target;
    }

    private static void Stamp(byte[] px, Texture2D target, Texture2D? part, System.Numerics.Vector2 at)
    {
        if (part == null) return;
        var stamp = new MakeUpStamp(part, at);
        MakeUpStamping.Stamp(px, target.Width, target.Height, in stamp);
    }

    private static byte Mul(int a, int b) => (byte)((a * b + 127) / 255);

    public void ChangeColor(Color color)
    {
        if (color == m_CurrentColor) return;
        m_CurrentColor = color;
        RegenerateMakeupTexture();
    }

    public void ChangeBrow(Texture2D? t) => Change(ref m_CurrentBrowTexture, t);
    public void ChangeEyeball(Texture2D? t) => Change(ref m_CurrentEyeballTexture, t);
    public void ChangeEyeMakeup(Texture2D? t) => Change(ref m_CurrentEyeMakeupTexture, t);
    public void ChangeCheekMakeup(Texture2D? t) => Change(ref m_CurrentCheekMakeupTexture, t);
    public void ChangeForeheadMakeup(Texture2D? t) => Change(ref m_CurrentForeheadTexture, t);
    public void ChangeLip(Texture2D? t) => Change(ref m_CurrentLipTexture, t);

    private void Change(ref Texture2D? current, Texture2D? texture)
    {
        if (texture == null || ReferenceEquals(texture, current)) return;
        current = texture;
        RegenerateMakeupTexture();
    }
}

/// <summary>Buttons that step a face through its libraries, wrapping round after the last entry.</summary>
public sealed class BGChangeFaceUI : Component
{
    public BGFaceMakeup? target;
    public BGFaceMakeupManager? manager;

    private BGFaceMakeupManager? Manager => manager ?? BGFaceMakeupManager.Instance;

    public void ChangeColor() => Step(ref Target.defaultColorIndex, Manager?.colorList.Count);
    public void ChangeBrow() => Step(ref Target.defaultBrowIndex, Manager?.browTextureList.Count);
    public void ChangeEyeball() => Step(ref Target.defaultEyeballIndex, Manager?.eyeballTextureList.Count);
    public void ChangeEyeMakeup() => Step(ref Target.defaultEyeMakeupIndex, Manager?.eyeMakeupTextureList.Count);
    public void ChangeCheekMakeup() => Step(ref Target.defaultCheekMakeupIndex, Manager?.cheekMakeupTextureList.Count);
    public void ChangeForehead() => Step(ref Target.defaultForeheadIndex, Manager?.foreheadTextureList.Count);
    public void ChangeLip() => Step(ref Target.defaultLipIndex, Manager?.lipTextureList.Count);

    private static readonly BGFaceMakeup Nobody = new();
    private BGFaceMakeup Target => target ?? Nobody;

    // From -1 the first press gives 0; an empty library stays at 0 and shows nothing.
    private void Step(ref int index, int? count)
    {
        if (target == null || count is not { } n) return;
        index = NextIndex(index, n);
        target.RefreshAll();
    }

    /// <summary>The next index a press gives, for a library of <paramref name="count"/> entries.</summary>
    public static int NextIndex(int index, int count) => count <= 0 ? 0 : (index + 1) % count;
}
