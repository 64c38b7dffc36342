using System.Numerics;
using Quillfen.CharacterCustomization.Appearance;
using Quillfen.CharacterCustomization.Body;
using Quillfen.Engine.Core;
using Quillfen.Engine.Dialogue;
using Quillfen.Game.Levels.Shared.FaceMarks;
using Quillfen.Game.Narrative.Integration;

namespace Quillfen.Game.Levels.Shared.FatTransformation;

/// <summary>The story variables that say she is (or becomes) fat, and how long the story waits first.</summary>
public static class FatStoryVariables
{
    public const string IsFatCharacter = "Story_02_FatCharacter.isFatCharacter";
    public const string DelayBeforeFat = "Story_02_FatCharacter.delayBeforeFat";

    public static bool IsFat(LuaEnvironment? lua) => lua != null && lua.GetVariable(IsFatCharacter).AsBool();
    public static float Delay(LuaEnvironment? lua) => lua == null ? 0f : Math.Max(0, lua.GetVariable(DelayBeforeFat).AsInt());
}

/// <summary>
/// Her body in a story that makes her fat: when the dialogue integration's <c>setCharacterFat</c> turns true it
/// blends her to full roundness over <see cref="durationFatAnimation"/> seconds, after the story's delay; a level
/// that starts with the story variable already set shows her round at once.
/// </summary>
public sealed class FatOutfitController : Component
{
    public HeroineBody? body;
    public DialogueIntegrationManager dialogueIntegrationManager = null!;
    public LuaEnvironment? variables;
    public float durationFatAnimation = 2f;
    public bool isStartFat;

    private float _wait = -1f, _clock = -1f, _from;

    protected override void OnEnable() => dialogueIntegrationManager.setCharacterFat.Bind(this, StartChangeBlendShape, runNow: true);

    protected override void Start()
    {
        if (!FatStoryVariables.IsFat(variables)) return;
        isStartFat = true;
        _wait = _clock = -1f;
        body?.SetBodyWeight(1f);
    }

    public void StartChangeBlendShape(bool value)
    {
        if (isStartFat || !value) return;
        isStartFat = true;
        _wait = FatStoryVariables.Delay(variables);
        _clock = -1f;
    }

    protected override void Update()
    {
        if (_wait >= 0f)
        {
            _wait -= Time.DeltaTime;
            if (_wait > 0f) return;
            _wait = -1f;
            _clock = 0f;
            _from = body?.BodyWeight ?? 0f;
        }
        if (_clock < 0f || body == null) return;
        _clock += Time.DeltaTime;
        var t = durationFatAnimation > 0f ? Math.Min(1f, _clock / durationFatAnimation) : 1f;
        body.SetBodyWeight(_from + (1f - _from) * t);
        if (t >= 1f) _clock = -1f;
    }
}

/// <summary>
/// Her face in that story: the fat-face marks painted over her face (make-up kept) through the shared blemish
/// compositor, at once when the story variable is already set, or after the story's delay when
/// <c>setCharacterFat</c> turns true. There is no way back within a scene.
/// </summary>
public sealed class FatFaceController : Component
{
    public DefectsController defectsController = null!;
    public List<FaceDefectSO> defects = [.. FatFaceMarks.Default];
    public DialogueIntegrationManager dialogueIntegrationManager = null!;
    public LuaEnvironment? variables;

    private float _wait = -1f;
    private bool _started;

    public bool IsFatFace { get; private set; }

    protected override void OnEnable() => dialogueIntegrationManager.setCharacterFat.Bind(this, OnSetCharacterFat);

    protected override void Start()
    {
        _started = true;
        if (FatStoryVariables.IsFat(variables) || dialogueIntegrationManager.setCharacterFat.Value) ChangeFace();
    }

    private void OnSetCharacterFat(bool fat)
    {
        if (!fat || IsFatFace || !_started) return;
        _wait = FatStoryVariables.Delay(variables);
    }

    protected override void Update()
    {
        if (_wait < 0f) return;
        _wait -= Time.DeltaTime;
        if (_wait > 0f) return;
        _wait = -1f;
        ChangeFace();
    }

    public void ChangeFace()
    {
        _wait = -1f;
        // Initialising again keeps the clean face it took first, so the marks are drawn once, not piled up.
        if (!defectsController.Initialize()) return;
        defectsController.RegenerateDefectsTexture(defects);
        IsFatFace = true;
    }
}

/// <summary>The fat-face marks, painted in code: fuller cheeks and the fold of a second chin (256-pixel faces).</summary>
public static class FatFaceMarks
{
    public static readonly FaceDefectSO[] Default =
    [
        new() { kind = DefectKind.CheekPuff, texturePosition = new Vector2(38, 66), size = 56 },
        new() { kind = DefectKind.CheekPuff, texturePosition = new Vector2(162, 66), size = 56 },
        new() { kind = DefectKind.ChinShadow, texturePosition = new Vector2(92, 0), size = 72 },
    ];

    /// <summary>Both controllers on her, driven by the story's variables and the dialogue integration.</summary>
    public static (FatOutfitController Body, FatFaceController Face) Attach(HeroineRig heroine, DialogueIntegrationManager integration, LuaEnvironment? variables)
    {
        var face = heroine.Body.Face;
        var marks = face.GameObject.GetComponent<DefectsController>() ?? face.GameObject.AddComponent(new DefectsController { faceRenderer = face });
        var bodyController = heroine.Root.AddComponent(new FatOutfitController { body = heroine.Body, dialogueIntegrationManager = integration, variables = variables });
        var faceController = heroine.Root.AddComponent(new FatFaceController { defectsController = marks, dialogueIntegrationManager = integration, variables = variables });
        return (bodyController, faceController);
    }
}
