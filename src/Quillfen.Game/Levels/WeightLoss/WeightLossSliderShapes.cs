using System.Numerics;
using Quillfen.Engine.Core;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.VectorShapes;

namespace Quillfen.Game.Levels.WeightLoss;

/// <summary>
/// The drawn gauge: an arch of coloured sectors with a round marker that sweeps back and forth, at a speed drawn
/// anew at each end. It reports where the marker is only when the player taps (the view model's tap event), so a
/// sweep never counts as a hit by itself.
/// </summary>
public sealed class WeightLossSliderShapes : Component
{
    public WeightLossViewModelSO weightLossViewModel = null!;
    public WeightLossLevelSO? weightLossLevelSO;
    public ShapesWidget widget = null!;
    public float barRadius = 330f;
    public float barThickness = 64f;
    public float barOutlineThickness = 10f;
    /// <summary>The arch's span in degrees.</summary>
    public float barAngularSpan = 150f;
    public Color outlineColor = Color.White;
    public bool isEnableTicks = true;
    public int tickCount = 6;
    public float tickSizeSmol = 22f;
    public float tickTickness = 6f;
    /// <summary>Full sweeps per second.</summary>
    public float speedSliderRotation;
    public float directionRotationSlider = 1f;
    public float weightLossBarValue;
    public bool isEnableSliderRotate;
    public int seed;

    private GaugeSector[] _sectors = [];
    private Random _random = new();
    private Action<ShapePainter, Vector2>? _paint;

    protected override void Awake()
    {
        if (seed != 0) _random = new Random(seed);
        widget.Painter = _paint ??= Paint;
        widget.Visible = false;
    }

    protected override void OnEnable()
    {
        this.Bind(() => weightLossViewModel.OnUiInitialize += SetWeightLossLevelSO, () => weightLossViewModel.OnUiInitialize -= SetWeightLossLevelSO);
        this.Bind(() => weightLossViewModel.OnWeightReduceButtonClick += OnPlayerTap, () => weightLossViewModel.OnWeightReduceButtonClick -= OnPlayerTap);
        weightLossViewModel.isWeightLossSliderVisible.Bind(this, v => widget.Visible = v, runNow: true);
        weightLossViewModel.shouldWeightLossSliderAnimate.Bind(this, v => isEnableSliderRotate = v, runNow: true);
    }

    public void SetWeightLossLevelSO(WeightLossLevelSO level)
    {
        weightLossLevelSO = level;
        isEnableSliderRotate = false;
        var intervals = level.weightLossSetting.weightLossProgressbarIntervals;
        _sectors = new GaugeSector[intervals.Count];
        for (var i = 0; i < intervals.Count; i++)
            _sectors[i] = new GaugeSector(intervals[i].sliderRange.X, intervals[i].sliderRange.Y, Color.FromHex(intervals[i].sectorColor));
        DrawSpeed();
    }

    /// <summary>The gauge's sectors as drawn.</summary>
    public ReadOnlySpan<GaugeSector> Sectors => _sectors;

    private void DrawSpeed()
    {
        var range = weightLossLevelSO?.weightLossSetting.speedMoveSliderWeightLoss ?? new Vector2(0.5f, 0.5f);
        var lo = Math.Min(range.X, range.Y);
        speedSliderRotation = lo + (float)_random.NextDouble() * MathF.Abs(range.Y - range.X);
    }

    protected override void Update()
    {
        if (!isEnableSliderRotate) return;
        Step(Time.DeltaTime);
    }

    /// <summary>Moves the marker by one step of <paramref name="dt"/> seconds, turning round at the ends.</summary>
    public void Step(float dt)
    {
        weightLossBarValue = Math.Clamp(weightLossBarValue + speedSliderRotation * directionRotationSlider * dt, 0f, 1f);
        if (directionRotationSlider > 0f && weightLossBarValue >= 1f || directionRotationSlider < 0f && weightLossBarValue <= 0f)
        {
            DrawSpeed();
            directionRotationSlider = -directionRotationSlider;
        }
    }

    /// <summary>The tap: the marker's position is the hit.</summary>
    public void OnPlayerTap() => weightLossViewModel.sliderPosition.Value = weightLossBarValue;

    /// <summary>The arch in the widget's own units: centre at the bottom middle.</summary>
    public ArcGauge Gauge(Vector2 size) => ArcGauge.Arch(new Vector2(size.X * 0.5f, size.Y - barThickness), barRadius, barThickness, barAngularSpan);

    private void Paint(ShapePainter painter, Vector2 size)
    {
        var gauge = Gauge(size);
        gauge.DrawOutline(painter, barOutlineThickness, outlineColor);
        gauge.DrawSectors(painter, _sectors);
        if (isEnableTicks) gauge.DrawTicks(painter, tickCount, tickSizeSmol, tickTickness, Color.White);
        var marker = ArcGauge.SectorAt(_sectors, weightLossBarValue) is var s and >= 0 ? Color.Lerp(_sectors[s].Color, Color.White, 0.35f) : Color.White;
        gauge.DrawNeedle(painter, weightLossBarValue, 10f, Color.FromHex("#4B3357"), 18f, roundCaps: true);
        gauge.DrawMarker(painter, weightLossBarValue, marker, outlineColor, barOutlineThickness);
    }
}
