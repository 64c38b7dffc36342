using System.Numerics;
using Quillfen.CharacterCustomization.Appearance;
using Quillfen.Engine.Core;
using Quillfen.Engine.Dialogue;

using Quillfen.Game.Levels.Shared.BackgroundFaces;

namespace Quillfen.Game.Levels.Narrative;

/// <summary>
/// The root of a narrative level's content: the room and the cast standing in it. While bound to the dialogue it
/// lights up whoever is speaking, and the heroine while the player chooses.
/// </summary>
public sealed class NarrativeLevelHolder : Component
{
    public const string HeroineActor = "MainCharacter";

    /// <summary>The heroine's appearance controller, through which the level dresses her from storage.</summary>
    public CharacterAppearanceController? appearanceController;
    public bool shouldStartConversationOnStart;
    public List<CastFigure> cast = [];

    private DialogueSystem? _dialogue;
    private Action<Subtitle>? _onLine;
    private Action<DialogueMenu>? _onMenu;
    private Action<Conversation>? _onEnd;

    /// <summary>Follows the speakers of <paramref name="dialogue"/> from now on.</summary>
    public void Bind(DialogueSystem dialogue)
    {
        Unsubscribe();
        _dialogue = dialogue;
        if (IsActiveAndEnabled) Subscribe();
    }

    protected override void OnEnable() => Subscribe();
    protected override void OnDisable() => Unsubscribe();

    /// <summary>Lights the figure of <paramref name="actorId"/> and no other; null lights none.</summary>
    public void Highlight(string? actorId)
    {
        foreach (var figure in cast) figure.Highlighted = figure.actorId == actorId;
    }

    public CastFigure? FigureOf(string actorId) => cast.Find(f => f.actorId == actorId);

    private void Subscribe()
    {
        if (_dialogue is not { } d) return;
        d.LineShown += _onLine ??= s => Highlight(s.Speaker?.Id);
        d.MenuShown += _onMenu ??= _ => Highlight(HeroineActor);
        d.ConversationEnded += _onEnd ??= _ => Highlight(null);
    }

    private void Unsubscribe()
    {
        if (_dialogue is not { } d) return;
        d.LineShown -= _onLine;
        d.MenuShown -= _onMenu;
        d.ConversationEnded -= _onEnd;
    }
}

/// <summary>
/// Builds a narrative level's content in code: the holder with the level's room and the heroine on the left, the
/// rest of the cast on the right and further back, everyone turned towards the middle.
/// </summary>
public static class NarrativeLevelContent
{
    private static readonly Vector3 HeroineSpot = new(-0.75f, 0f, 0.3f);

    // Places for one, two or three other characters; a larger cast keeps the first three.
    private static readonly Vector3[][] Spots =
    [
        [],
        [new(0.75f, 0f, 0.2f)],
        [new(0.5f, 0f, 0.25f), new(1.1f, 0f, -0.85f)],
        [new(0.45f, 0f, 0.3f), new(1.15f, 0f, -0.7f), new(-0.05f, 0f, -1.3f)],
    ];

    public const int MaxCast = 3;

    /// <summary>The room, the heroine built by <paramref name="heroine"/> under her spot, and the rest of the cast.</summary>
    public static NarrativeLevelHolder Build(Transform parent, NarrativeLevelSO level, DialogueDatabase? database, Func<Transform, HeroineRig> heroine)
    {
        var go = parent.GameObject.Scene.CreateObject("NarrativeLevelHolder", parent);
        var holder = go.AddComponent(new NarrativeLevelHolder());
        NarrativeRoom.Build(go.Transform, level.roomStyle);

        var (her, rig) = CastFigure.CreateHeroine(go.Transform, NarrativeLevelHolder.HeroineActor, heroine);
        Place(her, HeroineSpot, 20f);
        holder.appearanceController = rig.Appearance;
        holder.cast.Add(her);

        // The cast's faces are painted from one shared set of parts, so no two look alike.
        var faces = go.AddComponent(new BGFaceMakeupManager());
        faces.UseShippedLibraries();
        var others = CastOf(level, database);
        var spots = Spots[others.Count];
        for (var i = 0; i < others.Count; i++)
        {
            var actor = others[i];
            var figure = CastFigure.Create(go.Transform, actor.Id, CastLook.FromActor(actor), faces);
            Place(figure, spots[i], -20f);
            holder.cast.Add(figure);
        }
        CrowdFigures.Build(go.Transform, level.crowd);
        return holder;
    }

    /// <summary>
    /// The level's cast list as actors of the database, or else the conversation's first speakers, without the
    /// heroine and capped at <see cref="MaxCast"/>. Unknown ids are skipped.
    /// </summary>
    public static List<DialogueActor> CastOf(NarrativeLevelSO level, DialogueDatabase? database)
    {
        var actors = new List<DialogueActor>();
        if (database == null) return actors;
        void Take(string? id)
        {
            if (actors.Count >= MaxCast || id == null || id == NarrativeLevelHolder.HeroineActor) return;
            if (database.GetActor(id) is { IsPlayer: false } actor && !actors.Contains(actor)) actors.Add(actor);
        }
        if (level.cast.Count > 0)
        {
            foreach (var id in level.cast) Take(id);
            return actors;
        }
        if (database.GetConversation(level.conversationName) is { } conversation)
            foreach (var entry in conversation.Entries)
                if (entry.DialogueText.Length > 0) Take(entry.Actor?.Id);
        return actors;
    }

    private static void Place(CastFigure figure, Vector3 at, float yawDegrees)
    {
        figure.Transform.LocalPosition = at;
        figure.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
    }
}
