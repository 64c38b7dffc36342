using System.Numerics;
using Quillfen.Game.App.Events;
using Quillfen.CharacterCustomization.Appearance;
using Quillfen.Engine.Core;
using Quillfen.Engine.UI;

namespace Quillfen.Game.Tests.Customizer.Appearance;

public sealed class CharacterRotatorTests
{
    private readonly TestHost _test = new();

    /// <summary>Presses touch 0 (the mouse), then moves it by each dx, one frame each, then lets go.</summary>
    private void Drag(params float[] dxs)
    {
        var input = _test.Host.Input.Current;
        var at = new Vector2(500f, 800f);
        input.MousePosition = at;
        input.MouseButtons[0] = true;
        _test.Frames();
        foreach (var dx in dxs)
        {
            at.X += dx;
            input.MousePosition = at;
            _test.Frames();
        }
        input.MouseButtons[0] = false;
        _test.Frames();
    }

    private CharacterRotator Rotator(bool restricted, float sensitivity = 1f, VoidEventChannelSO? channel = null)
    {
        var go = _test.Create("Heroine");
        // A tilt the rotator must keep: it turns only the yaw.
        go.Transform.LocalEulerAngles = new Vector3(10f, 0f, 0f);
        return go.AddComponent(new CharacterRotator { rotationRestricted = restricted, touchSensitivity = sensitivity, characterRotatedChannel = channel });
    }

    [Theory]
    // restricted, sensitivity, drags (pixels per frame), expected yaw
    [InlineData(true, 1f, new[] { 30f }, 30f)]
    [InlineData(true, 1f, new[] { -30f, -20f }, -50f)]
    [InlineData(true, 1f, new[] { 60f, 60f }, 90f)]              // stops at the top of the range
    [InlineData(true, 1f, new[] { 60f, 60f, -40f }, 50f)]        // and turns back at once, with no overshoot stored
    [InlineData(true, 1f, new[] { -200f }, -90f)]
    [InlineData(true, 0.5f, new[] { 100f }, 50f)]
    [InlineData(true, 1f, new[] { 0f, 0f }, 0f)]                 // a held, still finger turns nothing
    [InlineData(false, 1f, new[] { 120f, 120f }, -120f)]         // unrestricted: a full spin, wrapped
    [InlineData(false, 2f, new[] { -45f }, -90f)]
    public void DraggingTurnsHer_ByTheTableOfDragsToAngles(bool restricted, float sensitivity, float[] drags, float expected)
    {
        var rotator = Rotator(restricted, sensitivity);

        Drag(drags);

        Assert.Equal(expected, rotator.angleY, 3);
        if (restricted)
        {
            // Her facing is the yaw the rotator holds, and the tilt is still there.
            var euler = rotator.Transform.LocalEulerAngles;
            Assert.Equal(expected, euler.Y, 1);
            Assert.Equal(10f, euler.X, 1);
        }
        else
        {
            // Spun about her own (tilted) up axis: that axis has not moved, and she faces round it by the angle.
            var tilt = Transform.FromEuler(new Vector3(10f, 0f, 0f));
            var want = Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(Vector3.UnitY, expected * MathF.PI / 180f), tilt);
            Assert.True(MathF.Abs(Quaternion.Dot(want, rotator.Transform.Rotation)) > 0.9999f, $"rotation {rotator.Transform.Rotation}");
            Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitY, tilt), rotator.Transform.Up) < 1e-4f);
        }
    }

    [Theory]
    // drags, raises: the first drag over 8 px arms the channel; only drags after it raise
    [InlineData(new[] { 5f, 10f, 3f, 12f }, 2)]
    [InlineData(new[] { 8f, 8f, 8f }, 0)]
    [InlineData(new[] { 9f }, 0)]
    [InlineData(new[] { -9f, 0f, 1f }, 1)]                      // a still frame is no drag
    public void TheRotatedChannel_IsRaisedOnlyAfterTheFirstRealDrag(float[] drags, int raises)
    {
        var channel = new VoidEventChannelSO();
        var count = 0;
        channel.OnEventRaised += () => count++;
        Rotator(restricted: true, channel: channel);

        Drag(drags);

        Assert.Equal(raises, count);
    }

    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 40f)]
    public void ADragThatBeganOnTheUi_IsTheUis_NotATurn(bool startOnButton, float expected)
    {
        var canvas = _test.Create("UI").AddComponent<Canvas>();
        UiSystem.Of(_test.Host);
        // A button over the left half of the screen; the drag starts at x 500 of the 540-pixel window, or at 100.
        canvas.Add(new Button("Card", "Card")).Place(Vector2.Zero, Vector2.Zero, new Vector2(540f, 1920f), Vector2.Zero);
        var rotator = Rotator(restricted: true);
        var input = _test.Host.Input.Current;
        input.MousePosition = new Vector2(startOnButton ? 100f : 400f, 500f);

        input.MouseButtons[0] = true;
        _test.Frames();
        // The drag leaves the button: it still belongs to the UI.
        foreach (var dx in new[] { 20f, 20f })
        {
            input.MousePosition += new Vector2(dx, 0f);
            _test.Frames();
        }
        input.MouseButtons[0] = false;
        _test.Frames();

        Assert.Equal(expected, rotator.angleY);
    }

    [Fact]
    public void TurningHer_AllocatesNothing()
    {
        var restricted = Rotator(restricted: true);
        var free = Rotator(restricted: false);
        restricted.Drag(1f);
        free.Drag(1f);

        var i = 0;
        // The least of a few windows, so a method recompiled mid-run does not count as turning her.
        Assert.Equal(0, SteadyAllocation.Measure(() =>
        {
            restricted.Drag(i % 7 - 3f);
            free.Drag(i++ % 5 - 2f);
        }, 1000));
    }
}
