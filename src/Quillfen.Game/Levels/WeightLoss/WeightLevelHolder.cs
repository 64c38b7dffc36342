using System.Numerics;
using Quillfen.CharacterCustomization.Appearance;
using Quillfen.Engine.Animation;
using Quillfen.Engine.Core;
using Quillfen.Engine.Effects;
using Quillfen.Game.App.Storage;
using Quillfen.Game.Economy;
using Quillfen.Game.Narrative.Integration;
using Quillfen.Game.Services.Haptics;

namespace Quillfen.Game.Levels.WeightLoss;

/// <summary>
/// The weight-loss level's content and rules: it hears the gauge's reading after each tap, pays the sector's
/// diamonds times the streak, takes the kilograms off, thins her body to match, plays the sector's exercises on her
/// and the trainer, and holds the gauge for the sector's pause. At the target the gauge goes, the dumbbells vanish
/// in puffs, the win animations play and the win goes through the dialogue integration, once.
/// </summary>
public sealed class WeightLevelHolder : Component
{
    /// <summary>Her fullness (0..100) at the starting weight; the body reaches 0 exactly at the target.</summary>
    public float startFullness = 100f;

    public WeightLossLevelSO weightLossLevelSO = null!;
    public WeightLossViewModelSO weightLossViewModel = null!;
    public DialogueIntegrationManager? dialogueIntegration;
    public StorageSO? storageSO;
    public InAppPurchasesManagerSO? inAppPurchasesManagerSo;
    public HapticsManager? hapticsManager;
    public HeroineRig? heroine;
    public Animator? playerAnimator, npsAnimator;
    public FeedbackPlayer? floatingRewardTextSpawner;
    public List<GameObject> dumbbells = [];
    /// <summary>One puff per dumbbell, played where it was.</summary>
    public List<ParticleSystem> particleHideDumbbell = [];
    public ParticleSystem? particleLevelCompleted;
    public bool hasLevelCompleteTimeline;
    public string conversationName = "";
    /// <summary>Asks the manager to start the closing conversation.</summary>
    public Action<string> onfinishConversationPlay = static _ => { };
    /// <summary>Raised with her new fullness after every hit.</summary>
    public Action<float>? OnBlendShapeSet;

    public float currentWeight;
    public float scrollbarValue;
    public float proportionWeightBlendshape;

    private int _diamondMultiplier = 1;
    private float _blendShapeWeight;
    private float _pauseLeft = -1f;
    private bool _initialised, _won;

    /// <summary>The streak multiplier the next paying hit is paid at; at least 1.</summary>
    public int DiamondMultiplier { get => _diamondMultiplier; set => _diamondMultiplier = Math.Max(1, value); }
    /// <summary>Her fullness, 0..100; never below 0.</summary>
    public float BlendShapeWeight { get => _blendShapeWeight; set => _blendShapeWeight = Math.Max(0f, value); }
    public bool IsPaused => _pauseLeft >= 0f;
    public bool IsWon => _won;
    /// <summary>Hits taken, the perfect ones, and the longest run of paying hits, for what the cast says after.</summary>
    public int Hits { get; private set; }
    public int PerfectHits { get; private set; }
    public int BestStreak { get; private set; }
    public int DiamondsEarned { get; private set; }

    private WeightLossSetting Setting => weightLossLevelSO.weightLossSetting;

    protected override void OnEnable() =>
        weightLossViewModel.sliderPosition.Bind(this, OnSliderPositionChange);

    protected override void Start() => Initialise();

    /// <summary>The level's numbers and her starting figure; runs once.</summary>
    public void Initialise()
    {
        if (_initialised) return;
        _initialised = true;
        weightLossViewModel.InitUI(weightLossLevelSO);
        weightLossViewModel.SetRewardDiamonds(storageSO?.Diamonds ?? 0, 0, 0);
        currentWeight = Setting.startingWeight;
        weightLossViewModel.weight.Value = new Vector2(Setting.startingWeight, Setting.targetWeight);
        var span = Setting.startingWeight - Setting.targetWeight;
        proportionWeightBlendshape = span > 0f ? startFullness / span : 0f;
        ApplyFullness(WeightLossRules.FullnessAt(startFullness, Setting.startingWeight, Setting.targetWeight, currentWeight));
    }

    /// <summary>The intro is over: the gauge shows and sweeps. With nothing to lose the level is won at once.</summary>
    public void EndPlayTimeline()
    {
        if (WeightLossRules.Reached(currentWeight, Setting.targetWeight))
        {
            Win();
            return;
        }
        weightLossViewModel.isWeightLossSliderVisible.Value = true;
        weightLossViewModel.shouldWeightLossSliderAnimate.Value = true;
    }

    public void OnSliderPositionChange(float sliderPosition)
    {
        scrollbarValue = sliderPosition;
        LoseWeight();
    }

    public void LoseWeight()
    {
        // A reading during the pause or after the win is no hit: each hit has one pause and the win one ending.
        if (_won || IsPaused || !_initialised) return;
        if (WeightLossRules.Hit(Setting, currentWeight, DiamondMultiplier, scrollbarValue) is not { } hit) return;
        var sector = Setting.weightLossProgressbarIntervals[hit.Sector];
        Hits++;
        if (sector.segmentState == WeightLossSegmentStates.Perfect) PerfectHits++;

        floatingRewardTextSpawner?.Play(Transform.Position, sector.squatIntensityStrength);
        if (hit.Pay > 0)
        {
            weightLossViewModel.SetRewardDiamonds(storageSO?.Diamonds ?? 0, hit.Pay, hit.PaidMultiplier);
            // Paid here, once per hit: the flying diamonds only show it.
            inAppPurchasesManagerSo?.AddBasicCurrency(hit.Pay);
            DiamondsEarned += hit.Pay;
            BestStreak = Math.Max(BestStreak, hit.PaidMultiplier);
        }
        DiamondMultiplier = hit.NextMultiplier;
        hapticsManager?.PlayWeightZoneHaptic(sector.segmentState);
        SetSliderMotionDelayTimer(hit.Pause);

        currentWeight = hit.WeightAfter;
        weightLossViewModel.weight.Value = new Vector2(currentWeight, Setting.targetWeight);
        ScheduleAnimations(playerAnimator, sector.girlAnimations);
        ScheduleAnimations(npsAnimator, sector.boyAnimations);
        ApplyFullness(WeightLossRules.FullnessAt(startFullness, Setting.startingWeight, Setting.targetWeight, currentWeight));
    }

    public void SetSliderMotionDelayTimer(float delay)
    {
        weightLossViewModel.shouldWeightLossSliderAnimate.Value = false;
        _pauseLeft = Math.Max(0f, delay);
    }

    protected override void Update()
    {
        if (_pauseLeft < 0f) return;
        _pauseLeft -= Time.DeltaTime;
        if (_pauseLeft > 0f) return;
        _pauseLeft = -1f;
        if (WeightLossRules.Reached(currentWeight, Setting.targetWeight)) Win();
        else
        {
            weightLossViewModel.shouldWeightLossSliderAnimate.Value = true;
            weightLossViewModel.AnimationIsOver();
        }
    }

    private void Win()
    {
        if (_won) return;
        _won = true;
        Host.Log.Log($"Level play paid {DiamondsEarned} diamonds in the workout");
        weightLossViewModel.shouldWeightLossSliderAnimate.Value = false;
        weightLossViewModel.isWeightLossSliderVisible.Value = false;
        if (hasLevelCompleteTimeline && conversationName.Length > 0) onfinishConversationPlay(conversationName);
        else dialogueIntegration?.LevelWon();
        for (var i = 0; i < dumbbells.Count; i++)
        {
            var d = dumbbells[i];
            if (i < particleHideDumbbell.Count)
            {
                particleHideDumbbell[i].Transform.Position = d.Transform.Position;
                particleHideDumbbell[i].Restart();
            }
            d.SetActive(false);
        }
        ScheduleAnimations(playerAnimator, Setting.girlWinAnimations);
        ScheduleAnimations(npsAnimator, Setting.boyWinAnimations);
        particleLevelCompleted?.Restart();
    }

    public static void ScheduleAnimations(Animator? animator, List<string> triggers)
    {
        if (animator == null) return;
        for (var i = 0; i < triggers.Count; i++) animator.SetTrigger(triggers[i]);
    }

    private void ApplyFullness(float fullness)
    {
        BlendShapeWeight = fullness;
        heroine?.Body.SetBodyWeight(BlendShapeWeight / Engine.Rendering.Mesh.FullBlendWeight);
        OnBlendShapeSet?.Invoke(BlendShapeWeight);
    }
}
