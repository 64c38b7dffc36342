using Quillfen.Game.App.Storage;
using Quillfen.Game.Economy;
using Quillfen.Engine.Dialogue;
using Quillfen.Game.Tests.App;
using Quillfen.Game.Levels.Narrative;
using Quillfen.Game.Narrative.UI;

namespace Quillfen.Game.Tests.Economy;

/// <summary>The whole game at the gala, where the heiress can be invited to the VIP lounge: a premium choice.</summary>
public sealed class PremiumChoiceInGameTests : IDisposable
{
    private const int VipLoungeEntry = 19;
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "storyloom-premium-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dataDir)) Directory.Delete(_dataDir, recursive: true);
    }

    private GameRun StartAtTheGala(int premium)
    {
        Directory.CreateDirectory(_dataDir);
        File.WriteAllText(Path.Combine(_dataDir, "prefs.json"),
            $$"""{"{{StorageSO.StoryIndexKey}}":0,"{{StorageSO.LevelIndexKey}}":2,"{{StorageSO.PremiumCurrencyKey}}":{{premium}}}""");
        return new GameRun(_dataDir).UntilLevelReady();
    }

    /// <summary>Reads on (closing the shop the level opens at its start) until the menu with the premium choice is up.</summary>
    private static DialogueButton ReachThePremiumChoice(GameRun run)
    {
        var dialogue = run.Host.Services.Get<DialogueSystem>();
        DialogueButton? premium = null;
        var shopSeen = false;
        run.Until(() =>
        {
            foreach (var shop in new[] { RemoveAdsPopupManagerSO.PremiumCurrencyPopupName, RemoveAdsPopupManagerSO.RemoveAdsPopupName })
            {
                if (!run.Flow.IsPopupVisible(shop)) continue;
                shopSeen = true;
                run.Flow.HidePopup(shop);
            }
            // The gala sells at its start; that shop comes and goes before the choice is tried.
            if (!shopSeen) return false;
            premium = run.Host.Scenes.FindObjectOfType<NarrativeUIPanel>()?.Buttons
                .FirstOrDefault(b => b.IsVisibleInHierarchy && b.isPremiumNode && b.response?.Destination.Id == VipLoungeEntry);
            if (premium != null) return true;
            // Any other menu gets the answer autoplay would give; lines are read to their end.
            if (!run.Host.Time.IsPaused) NarrativeAutoplay.Step(dialogue);
            return false;
        }, "the VIP lounge choice");
        return premium!;
    }

    [Theory]
    [InlineData(10, true, 0)]
    [InlineData(9, false, 9)]
    public void With_premium_currency_the_choice_is_paid_and_the_conversation_follows_it(int balance, bool taken, int left)
    {
        using var run = StartAtTheGala(balance);
        Assert.True(run.Context.Assets.PremiumCurrencyConfig.isPremiumCurrencyMode.Value);
        var choice = ReachThePremiumChoice(run);

        choice.button.Click();
        run.Frames(30);

        var dialogue = run.Host.Services.Get<DialogueSystem>();
        Assert.Equal(taken, dialogue.CurrentEntry?.Id == VipLoungeEntry);
        Assert.Equal(left, run.Storage.PremiumCurrency);
        Assert.Equal(!taken, run.Flow.IsPopupVisible(RemoveAdsPopupManagerSO.PremiumCurrencyPopupName));
    }

    [Fact]
    public void Without_premium_currency_mode_a_watched_video_takes_the_choice()
    {
        using var run = StartAtTheGala(0);
        run.Context.Assets.PremiumCurrencyConfig.isPremiumCurrencyMode.Value = false;
        var choice = ReachThePremiumChoice(run);

        choice.button.Click();
        // The local ad runs its few seconds of real time, pays out and closes.
        run.Until(() => run.Host.Services.Get<DialogueSystem>().CurrentEntry?.Id == VipLoungeEntry, "the video to pay out");
        Assert.Equal(0, run.Storage.PremiumCurrency);
    }
}
