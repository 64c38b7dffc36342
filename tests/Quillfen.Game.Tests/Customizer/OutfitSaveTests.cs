/*
 * Buys one outfit and shows another through a real controller, then builds a second character on
 * the same save manager and checks that both lists return.
 */
using Quillfen.CharacterCustomization;
using Quillfen.CharacterCustomization.Save;

namespace Quillfen.Game.Tests.Customizer;

public sealed class OutfitSaveTests : IDisposable
{
    private readonly OutfitRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void What_she_bought_and_saw_comes_back_for_the_next_character_built_from_the_same_save()
    {
        var save = _rig.F.Test.Create("Save").AddComponent(new CharacterCustomizerSaveManager(_rig.F.DataDir));
        _rig.Controller.saveManager = save;
        _rig.Start();
        _rig.Controller.BuyOutfit(_rig.Outfit("Gown"));
        _rig.Controller.ShowOutfit(_rig.Outfit("Suit"));

        var next = _rig.F.Test.Create("Later").AddComponent<CharacterBuilder>();
        // Set before Initialize, as for the first character: the test never calls a load itself,
        // so the lists have to be restored during initialization.
        next.outfitController!.saveManager = save;
        next.Initialize(OutfitRig.Categories, null, [], OutfitRig.Outfits);

        Assert.Equal(["Gown"], next.outfitController.becameUnlockedOutfits.Select(o => o.outfitName));
        Assert.Equal(["Suit"], next.outfitController.becameVisibleOutfits.Select(o => o.outfitName));
        Assert.True(File.Exists(save.SavePath));
    }
}
