/*
 * Checks the data assets that write values into dialogue variables, and the one that also tells
 * whether a premium outfit is being worn. Each test writes small JSON assets into the rig's
 * content, loads them, then calls the asset and reads the Lua variable, the log or the returned
 * answer. The "$type" field chooses which class is loaded, so tests can ask for the base type
 * DialogueVariableSO and still exercise a subclass. Files have to be written before the load that
 * reads them.
 */
using Quillfen.Game.Narrative.Integration;
using Quillfen.CharacterCustomization;
using Quillfen.Game.Narrative.Variables;

namespace Quillfen.Game.Tests.Narrative.Variables;

public sealed class DialogueVariableTests : IDisposable
{
    private const string PremiumGuid = "bbbbbbbb-1111-4111-8111-000000000001";
    private const string PlainGuid = "bbbbbbbb-1111-4111-8111-000000000002";
    private readonly NarrativeRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Theory]
    [InlineData("""{ "$type": "DialogueVariableBool", "variable": "Story.flag", "value": true }""", "Story.flag", "true")]
    [InlineData("""{ "$type": "DialogueVariableInt", "variable": "Story.count", "value": 3 }""", "Story.count", "3")]
    [InlineData("""{ "$type": "DialogueVariableString", "variable": "Story.text", "value": "tea" }""", "Story.text", "tea")]
    [InlineData("""{ "$type": "DialogueVariablePremiumOutfitSetter", "variable": "Story.text", "premiumOutfitName": "GalaGown" }""", "Story.text", "GalaGown")]
    [InlineData("""{ "$type": "DialogueVariableSO", "variable": "Story.text" }""", "Story.text", "before")]   // the base writes nothing
    public void SetValue_writes_the_assets_value_into_its_variable(string json, string variable, string expected)
    {
        _rig.F.WriteContent("Narrative/Var.json", json);
        // Gives the variable a known value first. The base type's row must still read "before"
        // afterwards, while the other Story.text rows must have replaced it.
        _rig.Dialogue.Lua.SetVariable("Story.text", "before");

        _rig.F.Assets.Load<DialogueVariableSO>("Narrative/Var").SetValue();

        Assert.Equal(expected, _rig.Dialogue.Lua.GetVariable(variable).AsText());
        Assert.Empty(_rig.Warnings);
    }

    [Fact]
    public void The_int_variable_logs_its_value_as_it_writes_it()
    {
        _rig.F.WriteContent("Narrative/Var.json", """{ "$type": "DialogueVariableInt", "variable": "Story.count", "value": 3 }""");

        _rig.F.Assets.Load<DialogueVariableSO>("Narrative/Var").SetValue();

        // The log must hold the number and the variable must be readable as an integer, not merely
        // as text.
        Assert.True(_rig.F.Logged("3"));
        Assert.Equal(3, _rig.Dialogue.Lua.GetInt("Story.count"));
    }

    [Fact]
    public void Without_a_dialogue_system_SetValue_logs_instead_of_failing()
    {
        // A bare game fixture is used instead of the narrative rig, so no dialogue system exists
        // when SetValue runs. The call must return normally and leave a log message.
        var f = new App.Build.GameFixture();
        try
        {
            f.WriteContent("Narrative/Var.json", """{ "$type": "DialogueVariableBool", "variable": "Story.flag", "value": true }""");
            f.Assets.Load<DialogueVariableSO>("Narrative/Var").SetValue();
            Assert.Contains(f.Test.LogLines.Lines, l => l.Message.Contains("no dialogue system", StringComparison.Ordinal));
        }
        finally { f.Dispose(); }
    }

    /// <summary>
    /// A true answer needs two things together: the worn guid belongs to the named outfit, and its
    /// category is among the loaded ones. Each false row breaks one of them.
    /// </summary>
    [Theory]
    [InlineData(ClothesCategory.DRESS, PremiumGuid, true, true)]
    [InlineData(ClothesCategory.DRESS, PlainGuid, true, false)]     // wearing something else
    [InlineData(ClothesCategory.DRESS, PremiumGuid, false, false)]  // the category folder does not know the category
    [InlineData(ClothesCategory.HAIR, PremiumGuid, true, false)]    // no loaded category has HAIR
    public void IsPremiumOutfitPutOn_looks_for_the_named_outfit_in_known_categories(ClothesCategory worn, string guid, bool categoryKnown, bool expected)
    {
        if (categoryKnown)
            _rig.F.WriteContent("Dressing/Categories/Dress.json", """{ "$type": "OutfitCategoryScriptableObject", "clothesCategory": "DRESS" }""");
        // Written for all rows, so the folder is never empty and the third row fails because DRESS
        // is missing, not because nothing was loaded.
        _rig.F.WriteContent("Dressing/Categories/Shoes.json", """{ "$type": "OutfitCategoryScriptableObject", "clothesCategory": "SHOES" }""");
        // The setter asks for "GalaGown", which is this asset's file name; its outfitName reads
        // "Gala gown". With two dollar signs only double braces insert a value, so the single JSON
        // braces stay as they are.
        _rig.F.WriteContent("Dressing/Premium/GalaGown.json", $$"""{ "$type": "OutfitScriptableObject", "guid": "{{PremiumGuid}}", "outfitName": "Gala gown" }""");
        _rig.F.WriteContent("Dressing/Plain/Jeans.json", $$"""{ "$type": "OutfitScriptableObject", "guid": "{{PlainGuid}}" }""");
        _rig.F.WriteContent("Narrative/Premium.json", """
            { "$type": "DialogueVariablePremiumOutfitSetter", "variable": "Story.text", "premiumOutfitName": "GalaGown",
              "outfitsPaths": ["Dressing/Plain", "Dressing/Premium"], "categoriesPath": "Dressing/Categories", "storage": "App/StorageSO" }
            """);
        // SHOES is a known category but holds the plain outfit, so it cannot turn a false row
        // true. It is set last and would overwrite the tested guid if a row used SHOES as its worn
        // category.
        _rig.Storage.SaveCharacterOutfit(new Dictionary<ClothesCategory, string> { [worn] = guid, [ClothesCategory.SHOES] = PlainGuid });

        var setter = _rig.F.Assets.Load<DialogueVariablePremiumOutfitSetter>("Narrative/Premium");

        Assert.Equal(expected, setter.IsPremiumOutfitPutOn());
    }
}
