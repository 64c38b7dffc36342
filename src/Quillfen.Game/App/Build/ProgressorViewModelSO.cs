using System.Text.Json.Serialization;
using Quillfen.Game.App.Events;
using Quillfen.Engine.Assets;

namespace Quillfen.Game.App.Build;

/// <summary>A progress value and its maximum, as the conversation progress bar shows them.</summary>
public sealed class ProgressorViewModelState
{
    public float progress;
    public float maxValue = 1f;
}

/// <summary>Feeds the conversation progress bar.</summary>
public sealed class ProgressorViewModelSO : ScriptableAsset
{
    [JsonIgnore] public ObservableVariable<float> progress = new(0f);
    [JsonIgnore] public ObservableVariable<float> maxValue = new(1f);

    public void SetState(ProgressorViewModelState state)
    {
        progress.Value = state.progress;
        maxValue.Value = state.maxValue;
    }
}

/// <summary>A holder for the runner's coin count; nothing uses it yet.</summary>
public sealed class Crutch : ScriptableAsset
{
    [JsonIgnore] public ObservableVariable<int> runnerCoins = new(0);
}
