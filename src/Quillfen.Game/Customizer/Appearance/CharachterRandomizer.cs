using Quillfen.Engine.Core;

namespace Quillfen.CharacterCustomization.Appearance;

/// <summary>On its first frame, makes one of <see cref="characterVariants"/>, picked at random, as its own child.</summary>
public sealed class CharachterRandomizer : Component
{
    /// <summary>Character templates: each makes a character under the transform it is given.</summary>
    public List<Func<Transform, GameObject>> characterVariants = [];
    /// <summary>Where the pick comes from; tests give a seeded one.</summary>
    public Random random = Random.Shared;

    public GameObject? Created { get; private set; }

    protected override void Start()
    {
        if (characterVariants.Count == 0) return;
        Created = characterVariants[random.Next(characterVariants.Count)](Transform);
    }
}
