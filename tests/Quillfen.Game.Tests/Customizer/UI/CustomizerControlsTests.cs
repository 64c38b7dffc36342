/*
 * Exercises the customizer's small stand-alone controls without building a wardrobe. Each test
 * adds one component to a new scene object in the CardRig, changes the view model, the controller
 * or the save, and reads the result from a widget, the controller's lists or the log. The outfit
 * tests call StartCharacter first, because their buttons act on that character's wardrobe. The
 * scene tests share the rig's save, which receives the chosen gender and also decides where
 * customizing leads.
 */
using Quillfen.CharacterCustomization;
using Quillfen.CharacterCustomization.Save;
using Quillfen.CharacterCustomization.UI;
using Quillfen.CharacterCustomization.ViewModel;
using Quillfen.Engine.UI;

namespace Quillfen.Game.Tests.Customizer.UI;

/// <summary>The level's Apply button and balance, and the module's stand-alone buttons.</summary>
public sealed class CustomizerControlsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so the view model, save and log
    /// start fresh and the order of tests doesn't matter.
    /// </summary>
    private readonly CardRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The flag is raised before the controller is added, so the first check covers the value read
    /// on enabling, and the later ones cover changes.
    /// </summary>
    [Fact]
    public void Apply_shows_while_the_view_model_allows_it_and_stops_following_when_disabled()
    {
        var vm = _rig.ViewModel;
        var button = new Button("Apply");
        vm.isApplyButtonActive.Value = true;
        var controller = _rig.F.Test.Create("Apply").AddComponent(new ApplyButtonController { viewModelSo = vm, applyButton = button });
        Assert.True(button.Visible && button.Interactable);

        vm.isApplyButtonActive.Value = false;
        Assert.False(button.Visible || button.Interactable);

        // The flag is false at this point. Raising it after the disable would make the button
        // visible again if the controller were still listening.
        controller.Enabled = false;
        vm.isApplyButtonActive.Value = true;
        Assert.False(button.Visible);

        // The click is raised on the view model itself, so its subscribers hear it even though the
        // controller is disabled.
        var applied = 0;
        vm.OnApplyButtonClicked += () => applied++;
        vm.ApplyButtonClicked();
        Assert.Equal(1, applied);
    }

    [Fact]
    public void The_balance_shows_the_value_held_when_enabled_and_every_change_after()
    {
        var vm = _rig.ViewModel;
        var label = new Label("Balance");
        // Set before the label's component exists, so 120 can only arrive by being read on
        // enabling, while 45 arrives as a change.
        vm.SetCurrencyValue(120);
        _rig.F.Test.Create("Balance").AddComponent(new CurrencyUI { viewModelSo = vm, currencyValue = label });
        Assert.Equal("120", label.Text);

        vm.SetCurrencyValue(45);
        Assert.Equal("45", label.Text);
    }

    /// <summary>
    /// An empty log text means that the row makes no check on the log.
    /// </summary>
    [Theory]
    [InlineData("Jacket", true, "")]
    [InlineData("Tee", false, "BuyOutfit - outfitScriptableObject must be configured to be Locked before it can be bought.")]
    [InlineData(null, false, "BuyOutfit - outfitScriptableObject = null")]
    public void The_buy_button_buys_only_a_locked_element_and_then_hides(string? item, bool bought, string log)
    {
        _rig.StartCharacter();
        var element = item == null ? null : _rig.Outfit(item);
        var buy = _rig.F.Test.Create("Buy").AddComponent(new BuyOutfit { outfitScriptableObject = element });

        buy.HandleBuyOutfitButton();

        // With no element the left side stops at false before Contains is asked, so the null row
        // shares this line. The button hides in all three rows, whether or not something was
        // bought.
        Assert.Equal(bought, element != null && _rig.Controller.becameUnlockedOutfits.Contains(element));
        Assert.False(buy.GameObject.ActiveSelf);
        if (log.Length > 0) Assert.True(_rig.F.Logged(log));
    }

    /// <summary>
    /// Secret starts invisible, and revealing it is recorded in becameVisibleOutfits. Tee is
    /// already visible, so the press adds nothing and logs the reason.
    /// </summary>
    [Theory]
    [InlineData("Secret", true, "")]
    [InlineData("Tee", false, "DiscoverOutfit - outfitScriptableObject must be configured to be invisible to be discoverable.")]
    public void The_discover_button_reveals_only_a_hidden_element(string item, bool shown, string log)
    {
        _rig.StartCharacter();
        var discover = _rig.F.Test.Create("Discover").AddComponent(new DiscoverOutfit { outfitScriptableObject = _rig.Outfit(item) });

        discover.HandleDiscoverOutfitButton();

        Assert.Equal(shown, _rig.Controller.becameVisibleOutfits.Contains(_rig.Outfit(item)));
        if (log.Length > 0) Assert.True(_rig.F.Logged(log));
    }

    /// <summary>
    /// The purchase goes through the controller and the button is never pressed, so the frame alone
    /// has to hide it.
    /// </summary>
    [Fact]
    public void A_buy_button_for_something_already_bought_hides_on_its_first_frame()
    {
        _rig.StartCharacter();
        _rig.Controller.BuyOutfit(_rig.Outfit("Jacket"));
        var buy = _rig.F.Test.Create("Buy").AddComponent(new BuyOutfit { outfitScriptableObject = _rig.Outfit("Jacket") });
        _rig.F.Test.Frames();
        Assert.False(buy.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData("male", "CharacterCustomization03_Male", "MALE")]
    [InlineData("female", "CharacterCustomization04_Female", "FEMALE")]
    [InlineData("gender", "CharacterCustomization02_Gender", "")]
    [InlineData("game", "CharacterCustomization01_Game", "")]
    public void A_missing_customizer_scene_is_reported_and_nothing_is_stored_or_loaded(string button, string scene, string gender)
    {
        // Starts hidden, so finding it visible later proves that the press opened it.
        var popup = new Widget("Message") { Visible = false };
        var switcher = _rig.F.Test.Create("Scenes").AddComponent(new CharacterCustomizationSceneManagementView { sceneMessagePopup = popup, saveManager = _rig.Save });
        Press(switcher, button);
        Assert.True(_rig.F.Logged($"You need to add the scene '{scene}' to your build setings."));
        Assert.True(popup.Visible);
        // LoadFile gives null until something is saved. Even the male and female buttons must
        // therefore look for the scene before they store the gender.
        Assert.Null(_rig.Save.LoadFile());

        // With the scene present, the gender is stored first and the scene loads in place of this one.
        var built = false;
        _rig.F.Host.Scenes.Register(scene, _ => built = true);
        // The same press as before, now with the scene registered. The load finishes in the frames
        // that follow, not inside the press.
        Press(switcher, button);
        _rig.F.Test.Frames(2);
        Assert.True(built);
        // A missing save turns into the empty string, which the gender and game rows expect
        // because those buttons store no gender.
        Assert.Equal(gender, _rig.Save.LoadFile()?.gender.ToString() ?? "");
    }

    /// <summary>
    /// No scene is registered, so the name in the log tells which way the button went. The switcher
    /// also has no popup here and must cope without one.
    /// </summary>
    [Fact]
    public void Customizing_goes_to_the_gender_choice_until_a_gender_is_stored()
    {
        var switcher = _rig.F.Test.Create("Scenes").AddComponent(new CharacterCustomizationSceneManagementView { saveManager = _rig.Save });
        switcher.CustomizeCharacterScene();
        Assert.True(_rig.F.Logged("You need to add the scene 'CharacterCustomization02_Gender' to your build setings."));

        _rig.Save.SaveGender(Gender.FEMALE);
        switcher.CustomizeCharacterScene();
        Assert.True(_rig.F.Logged("You need to add the scene 'CharacterCustomization04_Female' to your build setings."));
    }

    /// <summary>
    /// The game row has no case of its own: any name other than the first three falls through to
    /// ChangeGameScene.
    /// </summary>
    private static void Press(CharacterCustomizationSceneManagementView switcher, string button)
    {
        switch (button)
        {
            case "male": switcher.CustomizeMaleScene(); break;
            case "female": switcher.CustomizeFemaleScene(); break;
            case "gender": switcher.ChangeGenderScene(); break;
            default: switcher.ChangeGameScene(); break;
        }
    }
}
