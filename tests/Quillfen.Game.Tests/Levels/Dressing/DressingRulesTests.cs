using Quillfen.CharacterCustomization.ViewModel;
using Quillfen.CharacterCustomization;
using Quillfen.Game.Levels.Dressing;
using Quillfen.Game.Levels.MakeUp;
using static Quillfen.CharacterCustomization.ClothesCategory;

namespace Quillfen.Game.Tests.Levels.Dressing;

/// <summary>The dressing level's working outfit and view-model rules, on plain objects.</summary>
public sealed class DressingRulesTests
{
    // The shipped pairs, in their shipped order.
    private static readonly (ClothesCategory, ClothesCategory)[] Pairs =
        [(FULLBODY, DRESS), (PANTS, DRESS), (PANTS, FULLBODY), (BODY, DRESS), (BODY, FULLBODY)];

    private static DressingOutfit Start() => new(
        new Dictionary<ClothesCategory, string> { [HAIR] = "h0", [BODY] = "b0", [PANTS] = "p0", [SHOES] = "s0" },
        [HAIR, DRESS, NECKLACE, SHOES], Pairs);

    private static string Show(DressingOutfit o) =>
        string.Join(" ", new[] { HAIR, BODY, PANTS, DRESS, FULLBODY, NECKLACE, SHOES }.Select(c => $"{c}={o.Current.GetValueOrDefault(c, "")}"));

    [Theory]
    // put-ons in order → the working outfit afterwards
    [InlineData("DRESS:d1", "HAIR=h0 BODY= PANTS= DRESS=d1 FULLBODY= NECKLACE= SHOES=s0")]
    // A top after a dress: the dress comes off and the level-start trousers come back with it.
    [InlineData("DRESS:d1 BODY:b1", "HAIR=h0 BODY=b1 PANTS=p0 DRESS= FULLBODY= NECKLACE= SHOES=s0")]
    // A suit takes the necklace and the shoes with the top and trousers.
    [InlineData("NECKLACE:n1 FULLBODY:f1", "HAIR=h0 BODY= PANTS= DRESS= FULLBODY=f1 NECKLACE= SHOES=")]
    // A dress after a suit brings back neither the suit nor the top (both collide with the dress).
    [InlineData("FULLBODY:f1 DRESS:d1", "HAIR=h0 BODY= PANTS= DRESS=d1 FULLBODY= NECKLACE= SHOES=")]
    [InlineData("DRESS:d1 PANTS:p1", "HAIR=h0 BODY=b0 PANTS=p1 DRESS= FULLBODY= NECKLACE= SHOES=s0")]
    [InlineData("HAIR:h1 SHOES:s1 NECKLACE:n1", "HAIR=h1 BODY=b0 PANTS=p0 DRESS= FULLBODY= NECKLACE=n1 SHOES=s1")]
    public void Putting_on_follows_the_collision_pairs(string steps, string expected)
    {
        var outfit = Start();
        foreach (var step in steps.Split(' '))
        {
            var (category, guid) = (Enum.Parse<ClothesCategory>(step.Split(':')[0]), step.Split(':')[1]);
            outfit.Equip(category, guid);
        }
        Assert.Equal(expected, Show(outfit));
    }

    [Fact]
    public void A_removal_never_unchooses_and_the_look_is_complete_only_when_every_offered_category_was_chosen()
    {
        var outfit = Start();
        outfit.Equip(NECKLACE, "n1");
        outfit.Equip(SHOES, "s1");
        outfit.Equip(FULLBODY, "f1"); // not offered; takes necklace and shoes off
        Assert.True(outfit.IsChosen(NECKLACE) && outfit.IsChosen(SHOES));
        Assert.False(outfit.IsComplete);
        Assert.Equal(HAIR, outfit.NextToChoose(DEFAULT));
        Assert.Equal(DRESS, outfit.NextToChoose(HAIR));
        outfit.Equip(HAIR, "h1");
        outfit.Equip(DRESS, "d1");
        Assert.True(outfit.IsComplete);
        Assert.Equal(DEFAULT, outfit.NextToChoose(DEFAULT));
        // An empty entry is no item: it is not stored.
        Assert.DoesNotContain(NECKLACE, outfit.ToStored().Keys);
    }

    [Fact]
    public void Buying_the_set_chooses_every_category_and_a_level_offering_nothing_is_complete_at_once()
    {
        var outfit = Start();
        outfit.MarkAllChosen();
        Assert.True(outfit.IsComplete);
        Assert.True(new DressingOutfit(new Dictionary<ClothesCategory, string>(), [], Pairs).IsComplete);
        // A category offered twice is one tab.
        Assert.Single(new DressingOutfit(new Dictionary<ClothesCategory, string>(), [HAIR, HAIR], Pairs).Chosen);
    }

    [Theory]
    [InlineData(DressingViewModelState.Undressed, false)]
    [InlineData(DressingViewModelState.Dressed, true)]
    [InlineData(DressingViewModelState.Completed, false)]
    public void Apply_shows_only_while_dressed(DressingViewModelState state, bool active)
    {
        Assert.Equal(active, DressingViewModelSO.IsApplyButtonActive(state));
        var vm = new DressingViewModelSO();
        vm.SetState(state);
        Assert.Equal(active, vm.isApplyButtonActive.Value);
    }

    [Fact]
    public void An_unknown_state_or_stage_is_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => DressingViewModelSO.IsApplyButtonActive((DressingViewModelState)7));
        Assert.Throws<ArgumentOutOfRangeException>(() => MakeUpLevelManager.PlacementFor((MakeUpLevelStage)7));
    }

    [Theory]
    [InlineData(MakeUpLevelStage.MAKEUP, "Makeup_VIP")]
    [InlineData(MakeUpLevelStage.HAIR_SHAPE, "Hairstyle_VIP")]
    [InlineData(MakeUpLevelStage.HAIR_COLOR, "Haircolor_VIP")]
    public void Each_make_up_stage_asks_for_its_own_video(MakeUpLevelStage stage, string placement) =>
        Assert.Equal(placement, MakeUpLevelManager.PlacementFor(stage));

    [Theory]
    [InlineData("DRESS", "dress")]
    [InlineData("FULLBODY", "suit")]
    [InlineData("BODY PANTS", "separates")]
    [InlineData("", "separates")]
    public void The_cast_reads_the_kind_of_look(string categories, string look)
    {
        var outfit = categories.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToDictionary(Enum.Parse<ClothesCategory>, c => "g" + c);
        Assert.Equal(look, DressingLevelManager.LookOf(outfit));
    }
}
