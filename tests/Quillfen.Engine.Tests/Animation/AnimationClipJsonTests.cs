/*
 * Tests AnimationClipJson.Parse, which turns a written clip file into an AnimationClip, and the
 * builder's own checks. The valid samples show how one written property or key pose spreads into
 * several single-value curves. The broken samples show that a writer's mistake comes back as a
 * ContentException carrying the file and the path of the field at fault. The last test calls the
 * builder directly, without any JSON.
 */
using System.Numerics;
using Quillfen.Engine.Animation;
using Quillfen.Engine.Assets;

namespace Quillfen.Engine.Tests.Animation;

public class AnimationClipJsonTests
{
    /// <summary>
    /// Each key is the time followed by the property's values: three for euler, one for positionY,
    /// four for color, and 1 or 0 for active. The comment inside is part of the test, as strict
    /// JSON would reject it.
    /// </summary>
    private const string Clap = """
        { "name": "Clap", "length": 0.8, "wrap": "Loop",
          // a comment, as in every content file
          "curves": [
            { "path": "Hips/Spine/Chest/LeftUpperArm", "property": "euler", "interpolation": "Smooth",
              "keys": [[0, 0, 0, 7], [0.4, -80, 30, 0], [0.8, 0, 0, 7]] },
            { "path": "Hips", "property": "positionY", "keys": [[0, 0.95], [0.4, 0.9]] },
            { "path": "Head", "property": "color", "keys": [[0, 1, 1, 1, 1]] },
            { "path": "LeftHand", "property": "active", "keys": [[0, 1], [0.5, 0]] }
          ],
          "events": [ { "time": 0.4, "name": "Clap" } ] }
        """;

    [Fact]
    public void A_written_clip_loads_with_its_curves_and_events()
    {
        var clip = AnimationClipJson.Parse(Clap);
        Assert.Equal("Clap", clip.Name);
        Assert.Equal(0.8f, clip.Length);
        Assert.Equal(WrapMode.Loop, clip.Wrap);
        // Euler gives three curves, positionY one, color four and active one, nine in all.
        Assert.Equal(3 + 1 + 4 + 1, clip.Curves.Count);
        var yaw = clip.Curves.Single(c => c.Property == CurveProperty.EulerY);
        // The key at 0.4 holds -80, 30, 0 for X, Y and Z, so 30 proves that the axes are not mixed
        // up.
        Assert.Equal(30f, yaw.Floats!.Evaluate(0.4f), 4);
        Assert.Equal(Interpolation.Smooth, yaw.Floats.Interpolation);
        // The four channel curves keep the written name, so the material property can still be
        // found from any one of them.
        Assert.Equal("color", clip.Curves.Single(c => c.Property == CurveProperty.MaterialR).MaterialProperty);
        // The sample names no interpolation here; an on/off value must jump, not pass through a
        // half.
        Assert.Equal(Interpolation.Step, clip.Curves.Single(c => c.Property == CurveProperty.Active).Floats!.Interpolation);
        Assert.Equal("Clap", Assert.Single(clip.Events).Name);
    }

    /// <summary>
    /// Each row breaks one thing and gives the field path expected for it. A misspelt key such as
    /// "lenght" is reported, not ignored. A key with too few or non-numeric values is blamed by its
    /// index, while two keys at the same time blame the whole curve.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "C", "length": 0 }""", "length")]
    [InlineData("""{ "name": "C", "length": 1, "wrap": "PingPong" }""", "wrap")]
    [InlineData("""{ "name": "C", "length": 1, "lenght": 2 }""", "lenght")]
    [InlineData("""{ "length": 1 }""", "name")]
    [InlineData("""{ "name": "C", "length": 1, "curves": [ { "path": "Hips", "property": "spin", "keys": [[0, 1]] } ] }""", "curves[0].property")]
    [InlineData("""{ "name": "C", "length": 1, "curves": [ { "path": "Hips", "property": "position", "keys": [[0, 1, 2]] } ] }""", "curves[0].keys[0]")]
    [InlineData("""{ "name": "C", "length": 1, "curves": [ { "path": "Hips", "property": "gloss", "keys": [] } ] }""", "curves[0].keys")]
    [InlineData("""{ "name": "C", "length": 1, "curves": [ { "path": "Hips", "property": "gloss", "keys": [[0, "a"]] } ] }""", "curves[0].keys[0]")]
    [InlineData("""{ "name": "C", "length": 1, "curves": [ { "path": "Hips", "property": "gloss", "keys": [[0, 1], [0, 2]] } ] }""", "curves[0]")]
    [InlineData("""{ "name": "C", "length": 1, "curves": [ { "property": "gloss", "keys": [[0, 1]] } ] }""", "curves[0].path")]
    [InlineData("""{ "name": "C", "length": 1, "events": [ { "time": 2, "name": "late" } ] }""", "events[0]")]
    public void Writer_errors_name_the_field(string json, string field)
    {
        var e = Assert.Throws<ContentException>(() => AnimationClipJson.Parse(json, "Clips/Clap.json"));
        // The path is only a label handed to Parse along with the text, and must come back
        // unchanged in the error.
        Assert.Equal("Clips/Clap.json", e.File);
        Assert.Equal(field, e.Field);
    }

    [Fact]
    public void Key_poses_become_one_rotation_curve_per_bone_through_the_poses_that_name_it()
    {
        var clip = AnimationClipJson.Parse("""
            { "name": "Sway", "length": 1, "wrap": "Loop",
              "poses": { "interpolation": "Linear", "keys": [
                { "time": 0,   "bones": { "Hips": [0, 0, 0], "Hips/Spine": [0, 0, 0] } },
                { "time": 0.5, "bones": { "Hips/Spine": [0, 40, 0] } },
                { "time": 1,   "bones": { "Hips": [0, 20, 0], "Hips/Spine": [0, 0, 0] } } ] } }
            """);
        var hipsYaw = clip.Curves.Single(c => c.Path == "Hips" && c.Property == CurveProperty.EulerY).Floats!;
        var spineYaw = clip.Curves.Single(c => c.Path == "Hips/Spine" && c.Property == CurveProperty.EulerY).Floats!;
        // Hips is missing from the pose at 0.5, so it gets keys only at 0 and 1. Its yaw there is
        // the midpoint of 0 and 20, which is 10, and not a drop to 0.
        Assert.Equal(2, hipsYaw.KeyCount);
        Assert.Equal(10f, hipsYaw.Evaluate(0.5f), 4);
        Assert.Equal(40f, spineYaw.Evaluate(0.5f), 4);
        // Two bones with three Euler axes each.
        Assert.Equal(6, clip.Curves.Count);

        // Two angles where three are needed; the error path gives the key's index and then the
        // bone's name.
        var e = Assert.Throws<ContentException>(() => AnimationClipJson.Parse("""
            { "name": "Bad", "length": 1, "poses": { "keys": [ { "time": 0, "bones": { "Hips": [0, 0] } } ] } }
            """));
        Assert.Equal("poses.keys[0].bones.Hips", e.Field);
    }

    [Fact]
    public void Malformed_json_is_a_content_error()
    {
        // The text stops after a colon, so the JSON reader itself fails, and that must surface as
        // the same exception type as the other content errors.
        var e = Assert.Throws<ContentException>(() => AnimationClipJson.Parse("{ \"name\": ", "x.json"));
        Assert.Equal("x.json", e.File);
    }

    [Fact]
    public void Builder_refuses_a_second_curve_for_the_same_property()
    {
        // Position fills the X, Y and Z curves at once, so adding PositionY for the same path is a
        // duplicate.
        var b = AnimationClip.Create("c", 1f).Position("Hips", Interpolation.Linear, (0f, Vector3.Zero));
        Assert.Throws<ArgumentException>(() => b.Float("Hips", CurveProperty.PositionY, Interpolation.Linear, (0f, 1f)));
        Assert.Throws<ArgumentException>(() => b.MaterialFloat("Head", "shine", Interpolation.Linear, (0f, 1f)));
        // Assert.Throws needs the exact type, so a bad length must throw
        // ArgumentOutOfRangeException and the two calls above plain ArgumentException.
        Assert.Throws<ArgumentOutOfRangeException>(() => AnimationClip.Create("c", 0f));
    }
}
