using System.Numerics;
using Quillfen.Engine.Core;
using Quillfen.Engine.UI;
using Quillfen.Game.UI;

namespace Quillfen.Game.Levels.WeightLoss;

/// <summary>
/// The weight-loss HUD: her weight and the target, a bar of what is left to lose, and the first hint. A tap (from
/// the <see cref="InputController"/>) starts a weight reduction only while the gauge sweeps and weight is left; it
/// then shuts taps out for the controller's cool-down.
/// </summary>
public sealed class WeightControllerUI : Component
{
    public InputController inputController = null!;
    public WeightLossViewModelSO weightLossViewModel = null!;
    public Widget informationalText = null!;
    public NumberText currentWeightText = null!;
    public NumberText targetWeightText = null!;
    public Image weightProgressBar = null!;
    public Widget? weightProgressBarScaler;
    public List<Widget> disabledObjectsWhenWinning = [];
    public float maxWeight;
    public float currentWeight;

    private float _barPunch = -1f;

    /// <summary>Taps that reached the gauge.</summary>
    public int AcceptedTaps { get; private set; }

    protected override void OnEnable()
    {
        inputController.OnScreenTouch.Bind(this, OnScreenTouch);
        weightLossViewModel.isWeightLossSliderVisible.Bind(this, OnSliderVisible);
        weightLossViewModel.weight.Bind(this, OnWeight, runNow: true);
    }

    /// <summary>A tap on the screen: only a sweeping gauge with weight left takes it.</summary>
    public void OnScreenTouch()
    {
        if (currentWeight <= 0f || !weightLossViewModel.shouldWeightLossSliderAnimate.Value) return;
        AcceptedTaps++;
        inputController.SetTapDelay();
        weightLossViewModel.StartReduceWeight();
    }

    private void OnWeight(Vector2 weight)
    {
        _barPunch = 0f;
        currentWeight = Math.Max(0f, weight.X - weight.Y);
        if (maxWeight == 0f) maxWeight = currentWeight;
        else informationalText.Visible = false;
        weightProgressBar.FillAmount = maxWeight > 0f ? currentWeight / maxWeight : 0f;
        currentWeightText.Value = weight.X;
        targetWeightText.Value = weight.Y;
    }

    private void OnSliderVisible(bool visible)
    {
        if (visible) return;
        foreach (var w in disabledObjectsWhenWinning) w.Visible = false;
    }

    protected override void Update()
    {
        if (_barPunch < 0f || weightProgressBarScaler == null) return;
        _barPunch += Time.UnscaledDeltaTime / 0.3f;
        var s = _barPunch < 1f ? 1f + 0.08f * MathF.Sin(_barPunch * MathF.PI) : 1f;
        weightProgressBarScaler.Scale = new Vector2(s);
        if (_barPunch >= 1f) _barPunch = -1f;
    }
}
