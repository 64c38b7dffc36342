namespace Quillfen.Game.Levels.Defects;

/// <summary>The defects level's states.</summary>
public abstract record DefectsViewModelSOState
{
    public sealed record RemovingDefects : DefectsViewModelSOState;
    public sealed record Completed : DefectsViewModelSOState;
}

/// <summary>Where the defects level is: treating blemishes, or done.</summary>
public sealed class DefectsViewModelSO
{
    public DefectsViewModelSOState? State { get; private set; }
    public event Action<DefectsViewModelSOState> StateChanged = static _ => { };

    /// <summary>Sends UI-flow events; the main flow when the game wires it.</summary>
    public Action<string>? sendEvent;

    public void SetState(DefectsViewModelSOState state, string gameEventMessage)
    {
        if (state is not (DefectsViewModelSOState.RemovingDefects or DefectsViewModelSOState.Completed))
            throw new ArgumentOutOfRangeException(nameof(state), state, "not a defects state");
        State = state;
        StateChanged(state);
        if (!string.IsNullOrEmpty(gameEventMessage)) sendEvent?.Invoke(gameEventMessage);
    }
}
