using System.Reflection;
using Quillfen.Engine.Core;

namespace Quillfen.Game.App.Events;

/// <summary>Lets helpers reset an observable without knowing its payload type.</summary>
public interface IObservableVariable
{
    void ResetToDefault();
}

/// <summary>
/// Holds one value and notifies on every assignment, even of the value it already holds:
/// views rely on a re-assignment to refresh. The value is stored before anyone is told.
/// </summary>
public sealed class ObservableVariable<T> : IObservableVariable
{
    private T _value;

    public ObservableVariable(T initial) => _value = initial;

    public event Action<T>? OnValueChanged;

    public T Value
    {
        get => _value;
        set
        {
            _value = value;
            OnValueChanged?.Invoke(value);
        }
    }

    public void ResetToDefault() => Value = default!;

    /// <summary>
    /// Hears every assignment while <paramref name="owner"/> is enabled; with <paramref name="runNow"/> the handler
    /// also gets the current value at once, so a view starts up to date.
    /// </summary>
    public void Bind(IBindingOwner owner, Action<T> handler, bool runNow = false)
    {
        OnValueChanged += handler;
        owner.AddRelease(() => OnValueChanged -= handler);
        if (runNow) handler(_value);
    }

    public override string ToString() => _value?.ToString() ?? "null";
}

public static class ObservableVariableHelper
{
    /// <summary>
    /// Assigns the default value to every public observable field of <paramref name="instance"/>, in declaration
    /// order, notifying subscribers. Fields of other types are skipped.
    /// </summary>
    public static void ResetAllObservableVariables(object instance)
    {
        var fields = instance.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance);
        Array.Sort(fields, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
        foreach (var f in fields)
        {
            if (!f.FieldType.IsGenericType || f.FieldType.GetGenericTypeDefinition() != typeof(ObservableVariable<>)) continue;
            (f.GetValue(instance) as IObservableVariable)?.ResetToDefault();
        }
    }
}
