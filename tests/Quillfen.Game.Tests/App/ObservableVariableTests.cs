/*
 * Sets out the contract of ObservableVariable and of the helper that resets a whole object.
 * Assignment stores first and then notifies, without comparing values, so a listener that cares
 * only about real changes has to compare for itself. The reset test uses Holder, whose fields mix
 * observable and plain ones.
 */
using System.Numerics;
using Quillfen.Game.App.Events;

namespace Quillfen.Game.Tests.App;

public class ObservableVariableTests
{
    [Fact]
    public void Every_assignment_notifies_even_of_the_same_value_and_the_value_is_stored_first()
    {
        var v = new ObservableVariable<int>(5);
        var seen = new List<(int Arg, int Stored)>();
        // Reads the variable from inside the handler; if the event came before the store, the
        // first pair would be (7, 5).
        v.OnValueChanged += x => seen.Add((x, v.Value));
        v.Value = 7;
        v.Value = 7;
        Assert.Equal([(7, 7), (7, 7)], seen);
    }

    [Fact]
    public void The_constructor_notifies_nobody_and_removed_handlers_stop_hearing()
    {
        var count = 0;
        var v = new ObservableVariable<string?>("a");
        // Kept in a local so that the same delegate is added and removed.
        Action<string?> h = _ => count++;
        v.OnValueChanged += h;
        v.Value = "b";
        v.OnValueChanged -= h;
        v.Value = "c";
        Assert.Equal(1, count);
        Assert.Equal("c", v.Value);
    }

    /// <summary>
    /// Every field starts away from its type's default, so a reset that skips one is noticed. The
    /// plain field sits second, with observable ones after it.
    /// </summary>
    private sealed class Holder
    {
        public ObservableVariable<bool> flag = new(true);
        public int notObservable = 3;
        public ObservableVariable<float> progress = new(0.7f);
        public ObservableVariable<Vector3> position = new(Vector3.One);
        public ObservableVariable<List<string>?> paths = new(["a"]);
    }

    [Fact]
    public void Reset_assigns_defaults_to_every_observable_field_and_notifies()
    {
        var h = new Holder();
        var order = new List<string>();
        h.flag.OnValueChanged += _ => order.Add("flag");
        h.progress.OnValueChanged += _ => order.Add("progress");
        h.position.OnValueChanged += _ => order.Add("position");
        h.paths.OnValueChanged += _ => order.Add("paths");

        // Each reset goes through a notifying assignment, so listeners hear it; the order list
        // shows the walk follows declaration order.
        ObservableVariableHelper.ResetAllObservableVariables(h);

        // A plain field between them does not end the walk.
        Assert.Equal(["flag", "progress", "position", "paths"], order);
        Assert.False(h.flag.Value);
        Assert.Equal(0f, h.progress.Value);
        Assert.Equal(Vector3.Zero, h.position.Value);
        Assert.Null(h.paths.Value);
        Assert.Equal(3, h.notObservable);
    }
}
