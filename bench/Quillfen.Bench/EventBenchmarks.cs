/*
 * Measures raising an int event and assigning an observable, each with four handlers that fold the
 * value into a shared field.
 */
using BenchmarkDotNet.Attributes;
using Quillfen.Game.App.Events;

namespace Quillfen.Bench;

[MemoryDiagnoser]
public class EventBenchmarks
{
    private readonly IntEventChannelSO _channel = new();
    private readonly ObservableVariable<int> _observable = new(0);
    private int _sink;

    [GlobalSetup]
    public void Setup()
    {
        for (var i = 0; i < 4; i++)
        {
            _channel.OnEventRaised += v => _sink += v;
            _observable.OnValueChanged += v => _sink ^= v;
        }
    }

    [Benchmark]
    public void RaiseIntChannel() => _channel.RaiseEvent(7);

    /// <summary>
    /// Assigns 7 every time, so after the first call the value no longer changes.
    /// </summary>
    [Benchmark]
    public void AssignObservable() => _observable.Value = 7;
}
