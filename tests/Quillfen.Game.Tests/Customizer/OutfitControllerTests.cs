/*
 * Tests the rules by which OutfitController puts clothes on and off: one element per category,
 * collision pairs, defaults that come back, and pieces that follow their elements. Each case has
 * its own OutfitRig, used in a fixed order: set defaults, Start the level, Equip by name, then
 * compare Worn, a comma-separated list in the order things were put on. Later tests cover the
 * index lists, the selection view flag, bad lookups and the lists of visible and unlocked outfits.
 */
using Quillfen.CharacterCustomization;

namespace Quillfen.Game.Tests.Customizer;

public sealed class OutfitControllerTests : IDisposable
{
    private readonly OutfitRig _rig = new();

    public void Dispose() => _rig.Dispose();

    // Pairs are BODY–DRESS and PANTS–DRESS. Defaults are set before the level starts, as the appearance
    // controller does; names are listed in the order they were put on.
    [Theory]
    [InlineData("Body,Pants", "", "DefaultBody,DefaultPants")]
    [InlineData("Body,Pants", "Gown", "Gown")]                               // a dress takes off top and trousers
    [InlineData("Body,Pants", "Gown,Top", "Top,DefaultPants")]               // the trousers' default comes back through the second pair
    [InlineData("Body", "Gown,Top", "Top")]                                  // no trousers default: the category stays empty
    [InlineData("Body,Pants", "Jeans,Gown,Jeans", "Jeans,DefaultBody")]
    [InlineData("Dress", "Top", "Top")]                                      // the removed category's own default is not put back
    [InlineData("Body,Pants,Dress", "Top", "DefaultPants,Top")]              // defaults never collide with each other
    [InlineData("Shoes,Necklace", "Sneakers,Pearl,Suit", "Suit")]            // full body takes off shoes and necklace, defaults stay off
    [InlineData("", "Top,Sneakers,Pearl,Suit", "Top,Suit")]
    [InlineData("", "Suit,Sneakers", "Suit,Sneakers")]                       // only putting the suit on clears them
    [InlineData("", "Top,Top", "Top")]
    [InlineData("", "Top,Blouse", "Blouse")]
    [InlineData("", "Top,Jeans,Sneakers,Cargo", "Top,Sneakers,Cargo")]       // a replaced element goes to the end, the rest keep their order
    public void Equipping_LeavesOneElementPerCategoryWithoutCollisions(string defaults, string equips, string worn)
    {
        // Take "Gown,Top" over both defaults. The gown removes DefaultBody and DefaultPants. The
        // top then removes the gown through BODY–DRESS, and the PANTS–DRESS pair brings
        // DefaultPants back after the top, hence "Top,DefaultPants". No pair here names FULLBODY,
        // so the suit clearing shoes and necklace is a rule of its own, and a top stays on under
        // it.
        _rig.SetDefaults(defaults);
        _rig.Start();
        _rig.Equip(equips);
        Assert.Equal(worn, _rig.Worn);
    }

    [Theory]
    [InlineData("", "Sneakers", 2)]
    [InlineData("", "Top,Jeans,Sneakers", 4)]
    [InlineData("", "Top,Jeans,Sneakers,Suit", 4)]
    [InlineData("Body,Pants", "Gown", 1)]
    [InlineData("Body,Pants", "Gown,Blouse", 2)]
    [InlineData("", "Suit,Suit,Suit", 2)]
    public void Pieces_AreExactlyThoseOfTheWornElements(string defaults, string equips, int expected)
    {
        // The counts follow from the rig's elements: sneakers and suit have two pieces, the others
        // used here one. "Top,Jeans,Sneakers,Suit" gives 1 + 1 + 2 = 4, since the suit takes the
        // sneakers off. "Gown,Blouse" gives 2: the blouse and the trousers' default that returned.
        _rig.SetDefaults(defaults);
        _rig.Start();
        _rig.Equip(equips);
        // Frames are run before the scene is searched below, so that pieces taken off have had
        // their chance to leave it.
        _rig.F.Test.Frames();

        var worn = _rig.Controller.equippedOutfits.Values.SelectMany(w => w.piecesList).ToList();
        Assert.Equal(expected, worn.Count);
        // The builder's flat list must hold the same pieces in the same order as the worn
        // elements, not just the same number.
        Assert.Equal(worn, _rig.Builder.piecesList);
        Assert.All(worn, p => Assert.Same(_rig.Builder.Transform, p.Transform.Parent));
        Assert.All(worn, p => Assert.Equal(_rig.Builder.Transform.Position, p.Transform.Position));
        // Everything taken off is gone from the scene, not just from the lists.
        var live = new List<OutfitPiece>();
        _rig.F.Test.Scene.FindComponents(live);
        Assert.Equal(expected, live.Count);
    }

    [Fact]
    public void PuttingTheSameElementOnTwice_RebuildsItsPieces()
    {
        _rig.Start();
        var suit = _rig.Outfit("Suit");
        _rig.Controller.EquipOutfit(suit, false);
        // Copied, so that the old pieces can still be checked after the second equip has replaced
        // them.
        var first = _rig.Controller.equippedOutfits[suit].piecesList.ToList();

        _rig.Controller.EquipOutfit(suit, false);
        _rig.F.Test.Frames();

        var second = _rig.Controller.equippedOutfits[suit].piecesList;
        Assert.Equal(2, second.Count);
        Assert.All(first, p => Assert.True(p.IsDestroyed));
        Assert.All(second, p => Assert.False(p.IsDestroyed));
        Assert.Equal(second, _rig.Builder.piecesList);
    }

    [Fact]
    public void AnElementOutsideTheLevelList_IsStillTakenOffByItsCategory()
    {
        _rig.Start();
        // This element is not in the level's list, so its index is -1. Taking it off must
        // therefore work from the worn elements and their categories and cannot rely on the index.
        var outside = _rig.Outfit("Wardrobe/Elsewhere/Outside");
        Assert.Equal(-1, _rig.Controller.GetOutfitModelIndex(outside));

        _rig.Controller.EquipOutfit(outside, false);
        // Putting it on a second time must replace it: one name in Worn and one piece in the
        // builder, not two.
        _rig.Controller.EquipOutfit(outside, false);
        Assert.Equal("Outside", _rig.Worn);
        Assert.Single(_rig.Builder.piecesList);

        var outsidePieces = _rig.Controller.equippedOutfits[outside].piecesList.ToList();
        // The blouse fills the same category, so the outside element has to go and its pieces with
        // it.
        _rig.Equip("Blouse");
        _rig.F.Test.Frames();
        Assert.Equal("Blouse", _rig.Worn);
        Assert.All(outsidePieces, p => Assert.True(p.IsDestroyed));

        _rig.Controller.EquipOutfit(outside, false);
        _rig.Controller.RemoveAllOutfits();
        Assert.Empty(_rig.Controller.equippedOutfits);
        Assert.Empty(_rig.Builder.piecesList);
    }

    [Fact]
    public void WornOrder_SurvivesTheIndexListRoundTrip()
    {
        _rig.Start();
        _rig.Equip("Top,Jeans,Sneakers,Cargo,Pearl");
        var indices = _rig.Controller.GetOutfitIndexListFromOutfitDictionary(_rig.Controller.equippedOutfits);
        // Cargo replaced the jeans and went to the end at that moment, before the pearl was added,
        // so the order is Top, Sneakers, Cargo, Pearl.
        var expected = new[] { "Top", "Sneakers", "Cargo", "Pearl" }.Select(n => _rig.Controller.GetOutfitModelIndex(_rig.Outfit(n)));
        Assert.Equal(expected, indices);

        // The second rig has started its own level and gets nothing but the indices, so the match
        // shows that they carry both the choice of clothes and its order.
        using var other = new OutfitRig();
        other.Start();
        other.Controller.UpdateEquippedOutfitDictionaryFromOutfitIndexList(indices);
        Assert.Equal(_rig.Worn, other.Worn);
    }

    [Fact]
    public void Initialize_KnowsTheLevelsElementsThenTheWornOnesAndAppliesOnlyDefaults()
    {
        var outside = _rig.Outfit("Wardrobe/Elsewhere/Outside");
        _rig.SetDefaults("Body,Shoes");
        _rig.Start(OutfitRig.Outfits, outside);

        var c = _rig.Controller;
        // The outside element passed to Start is added behind the level's own, so 16 is 15 from
        // the folder plus this one, at index 15.
        Assert.Equal(16, c.numOutfitModels);
        Assert.Same(outside, c.outfitScriptableObjects[^1]);
        // An element handed over as worn is hidden from the selection but not put on here: Worn
        // below names only the two defaults.
        Assert.True(outside.hideInSelectionView);
        Assert.Equal(7, c.numOutfitCategoryModels);
        Assert.Equal([(ClothesCategory.BODY, ClothesCategory.DRESS), (ClothesCategory.PANTS, ClothesCategory.DRESS)], c.collisionList);
        Assert.Equal("DefaultBody,DefaultShoes", _rig.Worn);
    }

    [Fact]
    public void WhatALevelBeganIn_IsListedAgainInALaterLevelThatBeginsInSomethingElse()
    {
        _rig.Start(OutfitRig.Outfits, _rig.Outfit("Top"), _rig.Outfit("Jeans"));
        Assert.True(_rig.Outfit("Top").hideInSelectionView);

        // The next level: she changed into other clothes meanwhile, and the same shared elements are set up again.
        _rig.Start(OutfitRig.Outfits, _rig.Outfit("Cargo"));

        // The flag sits on the element itself, which both levels share, so the second Start has to
        // clear what the first one set. Otherwise the top and jeans would stay missing from the
        // selection.
        Assert.False(_rig.Outfit("Top").hideInSelectionView);
        Assert.False(_rig.Outfit("Jeans").hideInSelectionView);
        Assert.True(_rig.Outfit("Cargo").hideInSelectionView);
    }

    [Fact]
    public void AnElementNamingOnlyAShape_WearsOnePieceDrawnFromIt()
    {
        _rig.Start();
        _rig.Controller.EquipOutfit(_rig.Outfit("Wardrobe/Elsewhere/Bun"), false);

        var piece = Assert.Single(_rig.Builder.piecesList);
        // The element lists no pieces, so its shape provides the single piece, and the piece takes
        // its name from that shape too.
        Assert.Equal("hair_bun", piece.Name);
        var marker = piece.RequireComponent<OutfitPiece>();
        Assert.Equal("hair_bun", marker.Shape);
        Assert.Equal("#2E221C", marker.PrimaryColor);
    }

    /// <summary>
    /// The indices sit on the borders of the lists: with 16 models the last valid index is 15, with
    /// 7 categories it is 6. For emptied lists index 0 is used, and the message must then be the
    /// one about missing models, not the one about a wrong index.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0, null)]
    [InlineData(false, false, -1, "Wrong outfitModelIndex")]
    [InlineData(false, false, 16, "Wrong outfitModelIndex")]
    [InlineData(false, true, 0, "No Outfits Models")]
    [InlineData(true, false, 6, null)]
    [InlineData(true, false, 7, "Wrong outfitCategoryModelIndex")]
    [InlineData(true, true, 0, "No Outfit Cateory Models")]
    public void IndexLookups_LogAndGiveNothingOutsideTheLists(bool category, bool empty, int index, string? logged)
    {
        _rig.Start(OutfitRig.Outfits, _rig.Outfit("Wardrobe/Elsewhere/Outside"));
        if (empty) { _rig.Controller.outfitScriptableObjects.Clear(); _rig.Controller.outfitCategoryScriptableObjects.Clear(); }

        object? found = category ? _rig.Controller.GetOutfitCategoryModel(index) : _rig.Controller.GetOutfitModel(index);

        // The lookup must return something exactly when no message is expected, so a logged error
        // always goes with null and never with an exception.
        Assert.Equal(logged == null, found != null);
        if (logged != null) Assert.True(_rig.F.Logged(logged));
    }

    [Fact]
    public void ProgressLists_SkipBadIndicesAndDuplicates_AndReportOnlyNewEntries()
    {
        _rig.Start();
        var c = _rig.Controller;
        // Only 0 and 2 are kept: 99 and -3 lie outside the list and the second 0 is a repeat. The
        // order is that of first appearance. On the next line a null list counts as an empty one.
        c.UpdateVisibleOutfitListFromOutfitIndexList([0, 99, 0, -3, 2]);
        c.UpdateUnlockedOutfitListFromOutfitIndexList(null);
        Assert.Equal([c.GetOutfitModel(0)!, c.GetOutfitModel(2)!], c.becameVisibleOutfits);
        Assert.Empty(c.becameUnlockedOutfits);

        int reported = 0;
        // The handler is added after the lists were filled, so it counts only the three calls
        // below. Buying the top is new and reports once; buying it again and showing element 0,
        // which is already visible, report nothing.
        c.OnProgressListsChanged += _ => reported++;
        c.BuyOutfit(_rig.Outfit("Top"));
        c.BuyOutfit(_rig.Outfit("Top"));
        c.ShowOutfit(c.GetOutfitModel(0)!);
        Assert.Equal(1, reported);
        Assert.Equal([_rig.Outfit("Top")], c.becameUnlockedOutfits);
    }

    [Fact]
    public void A_default_put_back_never_collides_with_what_was_just_put_on()
    {
        // The full-body pair is reached after the dress pair, so taking off the (absent) suit would put the
        // dress default back over the new top.
        _rig.F.WriteContent("Wardrobe/Collisions.json", """
            { "$type": "CategoriesCollisionMatrix",
              "collisionListFirst": ["BODY", "FULLBODY", "FULLBODY"], "collisionListSecond": ["DRESS", "BODY", "DRESS"] }
            """);
        // The three pairs must be written before Start so that this level is set up with them. The
        // default dress is worn at first, and the top takes it off through the first pair. The
        // third pair then finds no suit to remove and must not answer by bringing the dress back.
        _rig.SetDefaults("Dress");
        _rig.Start();
        _rig.Equip("Top");
        Assert.Equal("Top", _rig.Worn);
    }
}
