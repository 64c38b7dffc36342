/*
 * Checks single outfit cards: the state they open in, the parts, prices and tints they show, and
 * what a tap asks for. CardRig builds the cards on one view model and controller, and the
 * constructor listens to the view model's buy and equip events, so a tap can be followed from the
 * button to the request in _asked. Economy flags and category defaults are set before
 * StartCharacter, and cards are made after it. No level answers a buy request here, so tests that
 * need an unlocked card call SetUnlocked or add the item to the controller's list themselves.
 */
using Quillfen.CharacterCustomization.UI;
using Quillfen.Engine.Rendering;

namespace Quillfen.Game.Tests.Customizer.UI;

public sealed class OutfitCardTests : IDisposable
{
    private readonly CardRig _rig = new();
    /// <summary>
    /// Holds the requests in the order they arrive. The whole list is compared, so one tap that
    /// sends two requests fails the test.
    /// </summary>
    private readonly List<string> _asked = [];

    public OutfitCardTests()
    {
        // Name runs when the event fires, not here, so the controller needs its outfits only by
        // the time of the first tap.
        _rig.ViewModel.OnBuyButtonClicked += (guid, premium, price) => _asked.Add($"buy {Name(guid)} premium={premium} price={price}");
        _rig.ViewModel.OnEquipButtonClicked += guid => _asked.Add($"wear {Name(guid)}");
    }

    public void Dispose() => _rig.Dispose();

    public sealed record CardCase(
        string Label, string Item, bool Bought, bool PremiumMode, bool Alternative,
        OutfitState State, string Shows, string Price, string Tap, string Asked, bool WornAfterTap)
    {
        /// <summary>
        /// Replaces the text a record generates from its fields, so a row appears in the test
        /// results under its label.
        /// </summary>
        public override string ToString() => Label;
    }

    // Shows: which parts of the card are on (buy, wear, lock, yours, vip0, vip1, diamonds); Tap: the visible button pressed.
    public static TheoryData<CardCase> Cases => new()
    {
        new("free item", "Tee", false, false, false, OutfitState.Unlocked, "wear,yours,diamonds", "0", "wear", "wear Tee", true),
        new("locked for diamonds", "Jacket", false, false, false, OutfitState.Locked, "buy,lock,diamonds", "70", "buy", "buy Jacket premium=False price=70", false),
        new("locked, alternative prices", "Jacket", false, false, true, OutfitState.Locked, "buy,lock,diamonds", "150", "buy", "buy Jacket premium=False price=150", false),
        new("premium, video economy", "Gown", false, false, false, OutfitState.LockedPremium, "buy,vip0", "300", "buy", "buy Gown premium=True price=300", false),
        new("premium, premium currency", "Gown", false, true, false, OutfitState.LockedPremium, "buy,vip1", "300", "buy", "buy Gown premium=True price=300", false),
        new("bought earlier", "Jacket", true, false, false, OutfitState.Unlocked, "wear,yours,diamonds", "70", "wear", "wear Jacket", true),
        new("bought premium", "Gown", true, true, false, OutfitState.Unlocked, "wear,yours", "300", "wear", "wear Gown", true),
    };

    /// <summary>
    /// Jacket costs 70 diamonds, or 150 when the alternative economy is on. Gown keeps its price of
    /// 300 in both modes, and the premium mode only moves its mark from vip0 to vip1. Rows that tap
    /// buy end unworn, because nothing grants the purchase.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_card_opens_in_its_state_shows_its_price_and_sends_the_tap_to_the_level(CardCase c)
    {
        _rig.PremiumMode.isPremiumCurrencyMode.Value = c.PremiumMode;
        _rig.NoInternet.useAlternativeEconomics.Value = c.Alternative;
        _rig.StartCharacter();
        // Has to come before the card is made, since the card takes its state on opening: with
        // this entry Jacket opens as Unlocked instead of Locked.
        if (c.Bought) _rig.Controller.becameUnlockedOutfits.Add(_rig.Outfit(c.Item));

        var card = _rig.Card(c.Item);

        Assert.Equal(c.State, card.State);
        Assert.Equal(c.Shows, Shown(card));
        Assert.Equal(c.Price, card.priceText!.Text);
        // The premium price is filled in on each row, even where its part of the card is hidden.
        // The rig's default item type gives 14, the same as the Dress row further down.
        Assert.Equal("14", card.premiumPriceText!.Text);
        // Click must report true, so a button that can't take the tap fails here and not later as
        // a missing request.
        Assert.True((c.Tap == "buy" ? card.buyButton! : card.putOnButton!).Click());
        Assert.Equal([c.Asked], _asked);
        Assert.Equal(c.WornAfterTap, _rig.Controller.equippedOutfits.ContainsKey(_rig.Outfit(c.Item)));
        // Asking to buy changes nothing on the card; only the level's answer does.
        if (c.Tap == "buy") Assert.Equal(c.State, card.State);
    }

    /// <summary>
    /// The entry is an index into premiumColors: 0 without premium currency, 1 with it. Jacket
    /// takes the same tint as Gown although it is locked for diamonds.
    /// </summary>
    [Theory]
    [InlineData(false, "Jacket", 0)]
    [InlineData(true, "Jacket", 1)]
    [InlineData(false, "Gown", 0)]
    [InlineData(true, "Gown", 1)]
    public void Locked_and_premium_pictures_take_the_tint_of_the_economy_and_lose_it_once_unlocked(bool premiumMode, string item, int entry)
    {
        _rig.PremiumMode.isPremiumCurrencyMode.Value = premiumMode;
        _rig.StartCharacter();
        var card = _rig.Card(item);
        Assert.Equal(card.premiumColors[entry], card.outfitImage!.Color);

        // Unlocking also puts the item on, which is why the state goes straight to Equipped and
        // doesn't stop at Unlocked.
        card.SetUnlocked();

        Assert.Equal(Color.White, card.outfitImage.Color);
        Assert.Equal(OutfitState.Equipped, card.State);
        Assert.True(_rig.Controller.equippedOutfits.ContainsKey(_rig.Outfit(item)));
    }

    /// <summary>
    /// The element is Gown in each row, so the price can differ only through the item type given to
    /// the card.
    /// </summary>
    [Theory]
    [InlineData(ItemType.MakeUp, "11")]
    [InlineData(ItemType.HairColor, "12")]
    [InlineData(ItemType.HairShape, "13")]
    [InlineData(ItemType.Dress, "14")]
    public void The_premium_price_is_the_one_of_the_card_item_type(ItemType type, string price)
    {
        _rig.StartCharacter();
        Assert.Equal(price, _rig.Card("Gown", type).premiumPriceText!.Text);
    }

    /// <summary>
    /// premiumParticles is indexed like the tints. With premium currency on, entry 1 must play and
    /// entry 0 must stay still.
    /// </summary>
    [Fact]
    public void Buying_a_premium_card_throws_its_sparkles_from_the_economy_entry()
    {
        _rig.PremiumMode.isPremiumCurrencyMode.Value = true;
        _rig.StartCharacter();
        var card = _rig.Card("Gown");

        card.SetUnlocked();

        Assert.False(card.premiumParticles[0].onClickParticles!.IsPlaying);
        Assert.True(card.premiumParticles[1].onClickParticles!.IsPlaying);
    }

    [Fact]
    public void A_card_that_opens_worn_changes_nothing_on_her_and_hides_only_itself()
    {
        // Tee becomes the default of its category before the start, so its card opens as Equipped
        // without a tap.
        _rig.Category("Tops").defaultOutfitScriptableObject = _rig.Outfit("Tee");
        _rig.StartCharacter();
        _rig.Controller.EquipOutfit(_rig.Outfit("Slip"), false);
        // A snapshot of the worn names in the order of the dictionary. If opening the card put Tee
        // on again, items could drop out or change places, and the comparison below would show it.
        var worn = string.Join(",", _rig.Controller.equippedOutfits.Keys.Select(e => e.outfitName));

        var card = _rig.Card("Tee");
        _rig.F.Test.Frames();

        Assert.Equal(OutfitState.Equipped, card.State);
        Assert.Equal(worn, string.Join(",", _rig.Controller.equippedOutfits.Keys.Select(e => e.outfitName)));
        Assert.False(card.root!.Visible);
        // The shared element keeps its flags, so the next wardrobe still lists it.
        Assert.False(_rig.Outfit("Tee").isInvisible);
    }

    /// <summary>
    /// Tee and Blouse belong to the same category, so putting on one takes the other off.
    /// </summary>
    [Fact]
    public void Put_on_a_card_still_marked_worn_after_something_replaced_it_wears_it_again()
    {
        _rig.StartCharacter();
        var tee = _rig.Card("Tee");
        var blouse = _rig.Card("Blouse");
        tee.HandleOutfitButton();
        blouse.HandleOutfitButton();
        // The tee card still says Equipped although she now wears Blouse. The next tap must go by
        // what the controller holds; trusting the card's own state would leave Blouse on.
        Assert.Equal(OutfitState.Equipped, tee.State);

        tee.HandleOutfitButton();

        Assert.True(_rig.Controller.equippedOutfits.ContainsKey(_rig.Outfit("Tee")));
        Assert.False(_rig.Controller.equippedOutfits.ContainsKey(_rig.Outfit("Blouse")));
    }

    [Fact]
    public void The_worn_check_follows_what_she_wears_each_frame_and_a_hidden_item_gives_up_its_cell()
    {
        _rig.StartCharacter();
        var tee = _rig.Card("Tee");
        var secret = _rig.Card("Secret");
        _rig.F.Test.Frames();
        Assert.False(tee.equippedIcon!.Visible);
        Assert.False(secret.root!.Visible);

        // Equipped through the controller, not the card, so the check mark can appear only if the
        // card looks at the controller during the frame.
        _rig.Controller.EquipOutfit(_rig.Outfit("Tee"), false);
        _rig.F.Test.Frames();
        Assert.True(tee.equippedIcon.Visible);

        _rig.Controller.EquipOutfit(_rig.Outfit("Blouse"), false);
        _rig.F.Test.Frames();
        Assert.False(tee.equippedIcon.Visible);

        // Clearing the flag on the element is enough. The card reads it again each frame and takes
        // its cell back without being rebuilt.
        _rig.Outfit("Secret").isInvisible = false;
        _rig.F.Test.Frames();
        Assert.True(secret.root.Visible);
    }

    /// <summary>
    /// Events carry guids, and the names keep the expected texts readable. An unknown guid throws
    /// here.
    /// </summary>
    private string Name(string guid) => _rig.Controller.outfitScriptableObjects.First(e => e.outfitElementGuid == guid).outfitName;

    /// <summary>
    /// Lists the visible parts in the fixed order that the Cases rows use. It also checks two rules
    /// on the way: a premium parent and its image show together, and the put-off button stays
    /// hidden.
    /// </summary>
    private static string Shown(OutfitView card)
    {
        var on = new List<string>();
        if (card.buyButton!.Visible) on.Add("buy");
        if (card.putOnButton!.Visible) on.Add("wear");
        if (card.lockedParent!.Visible) on.Add("lock");
        if (card.availableParent!.Visible) on.Add("yours");
        for (var i = 0; i < card.premiumParents.Count; i++)
        {
            Assert.Equal(card.premiumParents[i].Visible, card.premiumImages[i].Visible);
            if (card.premiumParents[i].Visible) on.Add("vip" + i);
        }
        // Visibility is read from the parent of the price text, because the text is filled in even
        // when hidden: a bought Gown still holds 300 but shows no diamonds.
        if (card.priceText!.Parent!.Visible) on.Add("diamonds");
        Assert.False(card.putOffButton!.Visible);
        return string.Join(",", on);
    }
}
