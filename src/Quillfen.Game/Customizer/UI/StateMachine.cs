namespace Quillfen.CharacterCustomization.UI;

/// <summary>
/// States keyed by an enumeration value, each with enter and leave actions. Changing to the state already held
/// leaves and enters it again: a card asked to put on what it shows as worn puts it on once more, because
/// something else may have replaced it in the meantime.
/// </summary>
public sealed class StateMachine<TState> where TState : struct, Enum
{
    private readonly Dictionary<TState, (Action? Enter, Action? Leave)> _states = [];

    public TState? CurrentState { get; private set; }

    public StateMachine<TState> AddState(TState state, Action? enter = null, Action? leave = null)
    {
        _states[state] = (enter, leave);
        return this;
    }

    public void ChangeState(TState next)
    {
        if (!_states.TryGetValue(next, out var to))
            throw new ArgumentOutOfRangeException(nameof(next), next, "no such state");
        if (CurrentState is { } current && _states.TryGetValue(current, out var from)) from.Leave?.Invoke();
        CurrentState = next;
        to.Enter?.Invoke();
    }
}
