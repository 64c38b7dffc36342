using Quillfen.Engine.Animation;
using Quillfen.Engine.Core;
using Quillfen.Game.App.Build;
using Quillfen.Game.App.Events;
using Quillfen.Engine.UI;

namespace Quillfen.Game.Narrative.Cutscenes;

/// <summary>
/// A background character that cheers: on its first run it builds one of its variants at random under itself and
/// picks a random idle ("AnimIndex" 1 to 3); each time popularity rises it fires the joy trigger.
/// </summary>
public sealed class BackgroundCharacterController : Component
{
    public List<Func<Transform, Animator>> characterVariants = [];
    public string joyAnimationTrigger = "Joy";
    public VoidEventChannelSO? onPopularityIncreased;
    public Random random = Random.Shared;

    public Animator? animator;

    protected override void Start()
    {
        if (characterVariants.Count == 0) return;
        animator = characterVariants[random.Next(characterVariants.Count)](Transform);
        animator.SetInteger("AnimIndex", random.Next(1, 4));
    }

    protected override void OnEnable() => onPopularityIncreased?.Bind(this, DisplayHappiness);

    public void DisplayHappiness() => animator?.SetTrigger(joyAnimationTrigger);
}

/// <summary>Shows the conversation's progress on a bar: the view model's value and its maximum, as they change.</summary>
public sealed class ConversationProgressController : Component
{
    public ProgressorViewModelSO viewModel = null!;
    public Image progressor = null!;

    private float _value, _max = 1f;

    protected override void OnEnable()
    {
        _max = viewModel.maxValue.Value;
        UpdateBar(viewModel.progress.Value);
        this.Bind(() => viewModel.progress.OnValueChanged += UpdateBar, () => viewModel.progress.OnValueChanged -= UpdateBar);
        this.Bind(() => viewModel.maxValue.OnValueChanged += UpdateMaxValue, () => viewModel.maxValue.OnValueChanged -= UpdateMaxValue);
    }

    public void UpdateBar(float value)
    {
        _value = value;
        progressor.FillAmount = _max > 0f ? Math.Clamp(_value / _max, 0f, 1f) : 0f;
    }

    public void UpdateMaxValue(float value)
    {
        _max = value;
        UpdateBar(_value);
    }
}
