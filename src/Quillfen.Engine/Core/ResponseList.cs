namespace Quillfen.Engine.Core;

/// <summary>
/// A list of responses wired up by a scene builder (target and method pairs), invoked in the order added.
/// A snapshot is taken per invoke, so wiring changes during an invoke apply to the next one.
/// </summary>
public class ResponseList
{
    private Action? _responses;

    public void AddListener(Action response) => _responses += response;
    public void RemoveListener(Action response) => _responses -= response;
    public void RemoveAllListeners() => _responses = null;
    public void Invoke() => _responses?.Invoke();
}

/// <summary>A response list whose responses take one argument.</summary>
public class ResponseList<T>
{
    private Action<T>? _responses;

    public void AddListener(Action<T> response) => _responses += response;
    public void RemoveListener(Action<T> response) => _responses -= response;
    public void RemoveAllListeners() => _responses = null;
    public void Invoke(T value) => _responses?.Invoke(value);
}
