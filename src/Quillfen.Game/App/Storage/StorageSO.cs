using System.Text.Json.Serialization;
using Quillfen.CharacterCustomization;
using Quillfen.Engine.Assets;
using Quillfen.Engine.Storage;

namespace Quillfen.Game.App.Storage;

/// <summary>
/// The player's persistent state. Everything loads when the asset is enabled, and every setter writes through
/// to its store at once, so there is no save step to forget.
/// </summary>
public sealed class StorageSO : ScriptableAsset
{
    /// <summary>One default outfit entry: a category and the element worn in it.</summary>
    public sealed class ClothesElement
    {
        public ClothesCategory category;
        public AssetRef<OutfitScriptableObject>? element;
    }

    public const string SoundKey = "Sound";
    public const string VibrationKey = "VIBRATION";
    public const string RemoveAdsKey = "REMOVE_ADS";
    public const string PlayerNameKey = "PLAYERNAME";
    public const string StoryIndexKey = "STROY_INDEX_KEY";
    public const string LevelIndexKey = "LEVEL_INDEX_KEY";
    public const string DiamondsKey = "DIAMONDS_INDEX_KEY";
    public const string PremiumCurrencyKey = "PREMIUM_CURRENCY";
    public const string LoopCountKey = "LOOP_COUNT_KEY";
    public const string NotSolvedFirstCasePushLaunchTimeKey = "NOT_SOLVED_FIRST_CASE_PUSH_LAUNCH_TIME_KEY";
    public const string TwentyFourHoursPushLaunchTimeKey = "TWENTY_FOUR_HOURS_PUSH_LAUNCH_TIME_KEY";
    public const string FortyEightHoursPushLaunchTimeKey = "FORTY_EIGHT_HOURS_PUSH_LAUNCH_TIME_KEY";
    public const string SeventyTwoHoursPushLaunchTimeKey = "SEVENTY_TWO_PUSH_LAUNCH_TIME_KEY";
    public const string FirstLaunchTimeKey = "FIRST_LAUNCH_TIME_KEY";
    public const string MakeUpKey = "CHARACTER_MAKEUP";
    public const string HairColorKey = "CHARACTER_HAIR_COLOR";
    public const string DialogueVariablesKey = "DIALOGUE_VARIABLES";
    public const string CharacterOutfitKey = "CHARACTER_OUTFIT";
    public const string CompletedAchievementsKey = "CompletedAchievements";
    /// <summary>Make-ups and hair colours bought (by guid): what was paid for stays hers, applied or not.</summary>
    public const string BoughtElementsKey = "BOUGHT_CUSTOMIZATION_ELEMENTS";
    /// <summary>The highest absolute level id whose reward was paid: a level won again pays nothing.</summary>
    public const string HighestPaidLevelKey = "HIGHEST_PAID_LEVEL";

    // ---- content ----
    public string nonamePlayer = "Miss Detective";
    public string defaultPlayerName = "Maria";
    public int secondsUntilEnergyRestore;
    public int defaultStoryIndex;
    public int defaultLevelIndex;
    public bool shouldUseAlternativeEconomics;
    public bool displayBannerAds;
    /// <summary>The price table (an <see cref="IStartingAward"/>); only its first-run award is read here.</summary>
    public AssetRef<ScriptableAsset>? pricesContainerSo;
    /// <summary>
    /// Content path of the purchase manager, loaded once the player's state is: through a reference it would load
    /// (with the ad and feature assets it uses, which read this storage when enabled) before this storage had loaded.
    /// </summary>
    public string? inAppPurchasesManagerSo;
    public List<ClothesElement> defaultClothesFirstCase = [];
    public List<ClothesElement> defaultClothesSecondCase = [];
    public AssetRef<MakeUpSO>? defaultMakeFirstCase;
    public AssetRef<MakeUpSO>? defaultMakeSecondCase;
    public AssetRef<HairColorSO>? defaultHairColorFirstCase;
    public AssetRef<HairColorSO>? defaultHairColorSecondCase;

    /// <summary>The worn outfit: category to outfit element guid. Replace it through <see cref="SaveCharacterOutfit"/>.</summary>
    [JsonIgnore] public Dictionary<ClothesCategory, string> characterOutfit = [];

    // ---- runtime state ----
    private PreferencesStore _prefs = null!;
    private SaveSerializer _save = null!;
    private BoolPref sound = null!;
    private BoolPref vibration = null!;
    private BoolPref removeAdsItemBought = null!;
    private StringPref playerName = null!;
    private IntPref storyIndex = null!;
    private IntPref levelIndex = null!;
    private IntPref diamonds = null!;
    private IntPref premiumCurrency = null!;
    private IntPref loopCount = null!;
    private IntPref highestPaidLevel = null!;
    private LongPref notSolvedFirstCasePushLaunchTime = null!;
    private LongPref twentyFourHoursPushLaunchTime = null!;
    private LongPref fortyEightHoursPushLaunchTime = null!;
    private LongPref seventyTwoHoursPushLaunchTime = null!;
    private LongPref firstLaunchTime = null!;
    private StringPref makeUpGuid = null!;
    private StringPref hairColorGuid = null!;
    private OptionalStringPref dialogueVariables = null!;

    public bool Sound { get => sound.Value; set => sound.Value = value; }
    public bool Vibration { get => vibration.Value; set => vibration.Value = value; }
    public bool RemoveAdsItemBought { get => removeAdsItemBought.Value; set => removeAdsItemBought.Value = value; }
    public string PlayerName { get => playerName.Value; set => playerName.Value = value; }

    /// <summary>The story being played. Only the level funnel moves it (<see cref="SaveProgress"/>).</summary>
    public int StoryIndex { get => storyIndex.Value; internal set => storyIndex.Value = value; }

    /// <summary>The level of the story being played. Only the level funnel moves it (<see cref="SaveProgress"/>).</summary>
    public int LevelIndex { get => levelIndex.Value; internal set => levelIndex.Value = value; }

    public int Diamonds { get => diamonds.Value; set => diamonds.Value = value; }
    public int PremiumCurrency { get => premiumCurrency.Value; set => premiumCurrency.Value = value; }
    public int LoopCount { get => loopCount.Value; set => loopCount.Value = value; }
    public int HighestPaidLevel { get => highestPaidLevel.Value; set => highestPaidLevel.Value = value; }
    public long NotSolvedFirstCasePushLaunchTime { get => notSolvedFirstCasePushLaunchTime.Value; set => notSolvedFirstCasePushLaunchTime.Value = value; }
    public long TwentyFourHoursPushLaunchTime { get => twentyFourHoursPushLaunchTime.Value; set => twentyFourHoursPushLaunchTime.Value = value; }
    public long FortyEightHoursPushLaunchTime { get => fortyEightHoursPushLaunchTime.Value; set => fortyEightHoursPushLaunchTime.Value = value; }
    public long SeventyTwoHoursPushLaunchTime { get => seventyTwoHoursPushLaunchTime.Value; set => seventyTwoHoursPushLaunchTime.Value = value; }
    public long FirstLaunchTime { get => firstLaunchTime.Value; set => firstLaunchTime.Value = value; }
    public string MakeUpGuid { get => makeUpGuid.Value; set => makeUpGuid.Value = value; }
    public string HairColorGuid { get => hairColorGuid.Value; set => hairColorGuid.Value = value; }

    /// <summary>The dialogue variables as text; null until the dialogue first saves them.</summary>
    public string? DialogueVariables { get => dialogueVariables.Value; set => dialogueVariables.Value = value; }

    /// <summary>Where the player is: the story and its level. The level funnel's one write of both.</summary>
    internal void SaveProgress(int story, int level)
    {
        _prefs.SetInts(StoryIndexKey, story, LevelIndexKey, level);
        storyIndex.Forget(story);
        levelIndex.Forget(level);
    }

    protected override void OnEnable()
    {
        _prefs = Services.Get<PreferencesStore>();
        _save = Services.Get<SaveSerializer>();

        sound = new BoolPref(_prefs, SoundKey);
        removeAdsItemBought = new BoolPref(_prefs, RemoveAdsKey);
        vibration = new BoolPref(_prefs, VibrationKey);
        playerName = new StringPref(_prefs, PlayerNameKey);
        storyIndex = new IntPref(_prefs, StoryIndexKey, defaultStoryIndex);
        levelIndex = new IntPref(_prefs, LevelIndexKey, defaultLevelIndex);
        diamonds = new IntPref(_prefs, DiamondsKey);
        var firstRun = !_prefs.HasKey(PremiumCurrencyKey);
        premiumCurrency = new IntPref(_prefs, PremiumCurrencyKey);
        // The starting award is written on the first run, like the first-launch time, so it is granted once
        // and a later change to the price table cannot move a player's balance.
        if (firstRun) PremiumCurrency = pricesContainerSo is { } prices ? ((IStartingAward)prices.Value).AwardWhenGameStarts : 0;
        loopCount = new IntPref(_prefs, LoopCountKey);
        highestPaidLevel = new IntPref(_prefs, HighestPaidLevelKey, -1);
        makeUpGuid = new StringPref(_prefs, MakeUpKey);
        hairColorGuid = new StringPref(_prefs, HairColorKey);

        notSolvedFirstCasePushLaunchTime = new LongPref(_prefs, NotSolvedFirstCasePushLaunchTimeKey);
        twentyFourHoursPushLaunchTime = new LongPref(_prefs, TwentyFourHoursPushLaunchTimeKey);
        fortyEightHoursPushLaunchTime = new LongPref(_prefs, FortyEightHoursPushLaunchTimeKey);
        seventyTwoHoursPushLaunchTime = new LongPref(_prefs, SeventyTwoHoursPushLaunchTimeKey);
        firstLaunchTime = new LongPref(_prefs, FirstLaunchTimeKey);
        if (firstLaunchTime.Value == 0) firstLaunchTime.Value = (Services.TryGet<IUnixClock>() ?? SystemUnixClock.Instance).UnixSeconds;

        SetDefaultOutfit(StoryIndex);
        dialogueVariables = new OptionalStringPref(_prefs, DialogueVariablesKey);

        // Purchases initialise here, after all player state is loaded.
        if (!string.IsNullOrWhiteSpace(inAppPurchasesManagerSo)) ((IStartsWithStorage)Assets.Load<ScriptableAsset>(inAppPurchasesManagerSo)).InitializeManager();
    }

    /// <summary>Replaces the worn outfit with a copy of <paramref name="newCharacterOutfit"/> and saves it.</summary>
    public void SaveCharacterOutfit(IReadOnlyDictionary<ClothesCategory, string> newCharacterOutfit)
    {
        characterOutfit = new Dictionary<ClothesCategory, string>(newCharacterOutfit);
        _save.Save(CharacterOutfitKey, characterOutfit);
    }

    /// <summary>Category to guid for every entry that names an element.</summary>
    public Dictionary<ClothesCategory, string> GetCharacterOutfit(IEnumerable<ClothesElement> clothes)
    {
        var outfit = new Dictionary<ClothesCategory, string>();
        foreach (var c in clothes)
        {
            if (c.element != null) outfit[c.category] = c.element.Value.outfitElementGuid;
        }
        return outfit;
    }

    /// <summary>Forgets the saved outfit; the next start rebuilds it from the story's defaults.</summary>
    public void ClearCharacterOutfit() => _save.Delete(CharacterOutfitKey);

    /// <summary>Story 1 takes the second case's defaults, any other story the first case's.</summary>
    public bool UsesSecondCase(int storyId) => storyId == 1;

    public List<ClothesElement> DefaultClothesFor(int storyId) => UsesSecondCase(storyId) ? defaultClothesSecondCase : defaultClothesFirstCase;

    public MakeUpSO? DefaultMakeUpFor(int storyId) => (UsesSecondCase(storyId) ? defaultMakeSecondCase : defaultMakeFirstCase)?.Value;

    public HairColorSO? DefaultHairColorFor(int storyId) => (UsesSecondCase(storyId) ? defaultHairColorSecondCase : defaultHairColorFirstCase)?.Value;

    /// <summary>Loads outfit, make-up and hair colour, falling back to the story's defaults. Writes nothing.</summary>
    public void SetDefaultOutfit(int storyId)
    {
        characterOutfit = _save.Exists(CharacterOutfitKey)
            ? _save.Load(CharacterOutfitKey, GetCharacterOutfit(DefaultClothesFor(storyId)))
            : GetCharacterOutfit(DefaultClothesFor(storyId));
        if (!_prefs.HasKey(MakeUpKey)) makeUpGuid.Forget(DefaultMakeUpFor(storyId)?.elementGuid ?? "");
        if (!_prefs.HasKey(HairColorKey)) hairColorGuid.Forget(DefaultHairColorFor(storyId)?.elementGuid ?? "");
    }

    /// <summary>The guids of every completed achievement, or null when none were ever stored.</summary>
    public List<string>? GetCompletedAchievements() =>
        _save.Exists(CompletedAchievementsKey) ? _save.Load<List<string>?>(CompletedAchievementsKey, null) : null;

    /// <summary>Adds the guids not yet stored, keeping the stored order, in one write.</summary>
    public void StoreLevelAchievements(IEnumerable<string> guids)
    {
        var merged = GetCompletedAchievements() ?? [];
        foreach (string guid in guids)
        {
            if (!merged.Contains(guid)) merged.Add(guid);
        }
        // One save replaces the list whole; deleting first would leave a moment with no achievements on disk.
        _save.Save(CompletedAchievementsKey, merged);
    }

    /// <summary>True once the make-up or hair colour <paramref name="guid"/> has been bought.</summary>
    public bool IsElementBought(string guid) => BoughtElements().Contains(guid);

    /// <summary>Keeps a bought make-up or hair colour hers, in one write, so a quit before Apply loses nothing paid for.</summary>
    public void SaveBoughtElement(string guid)
    {
        var bought = BoughtElements();
        if (bought.Contains(guid)) return;
        bought.Add(guid);
        _save.Save(BoughtElementsKey, bought);
    }

    private List<string> BoughtElements() => _save.Exists(BoughtElementsKey) ? _save.Load<List<string>?>(BoughtElementsKey, null) ?? [] : [];

    /// <summary>When energy comes back: the first launch plus <see cref="secondsUntilEnergyRestore"/>.</summary>
    public DateTimeOffset GetEnergyRestoreTime() =>
        DateTimeOffset.FromUnixTimeSeconds(FirstLaunchTime).AddSeconds(secondsUntilEnergyRestore);

    public void ClearData(string key) => _save.Delete(key);

    /// <summary>Back to the start and every preference gone.</summary>
    public void ClearAll()
    {
        _prefs.DeleteAll();
        storyIndex.Forget(0);
        levelIndex.Forget(0);
    }
}
