using Quillfen.Game.UI;
using System.Numerics;
using Quillfen.Game.App.Controller;
using Quillfen.Game.App.Storage;
using Quillfen.Engine.Core;
using Quillfen.Engine.UI;

namespace Quillfen.Game.Narrative.Variables;

/// <summary>Builds the name-entry screen the story opens when it asks for the player's name.</summary>
public static class NameEntryScreen
{
    public const string ViewName = "NameEntry";
    public const int CharacterLimit = 14;

    /// <summary>
    /// Registers the view <see cref="ViewName"/> with <paramref name="flow"/>: a card with the question, the
    /// name field (its placeholder proposes the default name and blinks a caret), the "n/limit" counter and a
    /// Confirm button that Enter also presses. The <see cref="ActorNameController"/> goes on a new object.
    /// </summary>
    public static ActorNameController Build(Scene scene, UiFlow flow, MainViewModelSO mainViewModel, StorageSO storage)
    {
        var view = flow.RegisterView(new UiView(ViewName));
        view.Stretch();
        view.Add(UiTheme.ScrimPanel("Scrim"));
        var card = view.Add(UiTheme.Card("Card"));
        card.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(900f, 700f));

        card.Add(UiTheme.Title("Title", "What's your name?"))
            .Place(new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(780f, 110f), new Vector2(0.5f, 0f));

        var field = card.Add(new InputField("NameInputField", storage.defaultPlayerName) { CharacterLimit = CharacterLimit });
        field.Place(new Vector2(0.5f, 0f), new Vector2(0f, 230f), new Vector2(720f, 120f), new Vector2(0.5f, 0f));

        var counter = card.Add(new Label("NameLengthText", $"0/{CharacterLimit}")
        {
            FontSize = UiTheme.FontBody, Color = UiTheme.TextMuted, AlignH = TextAlignH.Right, WordWrap = false,
        });
        counter.Place(new Vector2(0.5f, 0f), new Vector2(0f, 365f), new Vector2(720f, 70f), new Vector2(0.5f, 0f));
        var hint = card.Add(new Label("BlankNameHint", ActorNameController.BlankHintText(storage.defaultPlayerName))
        {
            FontSize = UiTheme.FontCaption, Color = UiTheme.TextMuted, AlignH = TextAlignH.Left, WordWrap = true,
        });
        hint.Place(new Vector2(0.5f, 0f), new Vector2(-90f, 365f), new Vector2(540f, 90f), new Vector2(0.5f, 0f));

        var confirm = card.Add(UiTheme.PrimaryButton("ConfirmButton", "Confirm"));
        confirm.KeyRole = ButtonKeyRole.Continue;
        confirm.Place(new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(600f, UiTheme.ButtonHeight), new Vector2(0.5f, 1f));

        var controller = scene.CreateObject("NameEntry").AddComponent(new ActorNameController
        {
            nameSelectedButton = confirm,
            nameInputField = field,
            mainViewModel = mainViewModel,
            playerNameLengthText = counter,
            placeholderText = field.PlaceholderLabel,
            view = view,
            blankHint = hint,
        });
        field.ValueChanged += controller.OnChangingTextContent;
        field.FocusChanged += focused =>
        {
            if (focused) controller.OnSelect();
            else controller.OnDeselect();
        };
        // Enter inside the field lets go of it first; it should still confirm, as it does outside the field.
        field.Submitted += _ => confirm.Click();
        return controller;
    }
}
