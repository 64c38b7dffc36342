/*
 * Turns the JSON text of one clip into an AnimationClip by walking the parsed document and feeding
 * an AnimationClipBuilder. Parse checks the root and creates the builder from name, length and
 * wrap, then adds curves, poses and events in that order, whatever their order in the text, and
 * builds the clip. Small helpers check names, presence and types, and take a field path such as
 * "curves[2].keys[0]" for their errors. An ArgumentException from the builder's Create and add
 * calls is rethrown as a ContentException naming the part being read. No state is kept between
 * calls.
 */
using System.Numerics;
using System.Text.Json;
using Quillfen.Engine.Assets;
using Quillfen.Engine.Rendering;

namespace Quillfen.Engine.Animation;

/// <summary>
/// Clips written as JSON, so poses can be authored without code:
/// <code>
/// { "name": "Clap", "length": 0.8, "wrap": "Once",
///   "curves": [ { "path": "Hips/Spine/Chest/LeftUpperArm", "property": "euler", "interpolation": "Smooth",
///                 "keys": [[0, 0, 0, 7], [0.4, -80, 30, 0]] } ],
///   "events": [ { "time": 0.4, "name": "Clap" } ] }
/// </code>
/// Each key is the time, then the values: three for "position", "euler" and "scale"; four (x, y, z, w) for
/// "quaternion"; four (r, g, b, a) for "color" and "emission"; one for "gloss", "active" (0 or 1) and the single
/// axes ("positionX", "eulerY", "scaleZ"...). A move may instead be written as key poses, Euler degrees by bone path:
/// <c>"poses": { "interpolation": "Smooth", "keys": [ { "time": 0, "bones": { "Hips/Spine": [0, 10, 0] } } ] }</c>.
/// Every error names the file and the field.
/// </summary>
public static class AnimationClipJson
{
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// Only the file name, without its folders, goes into later errors. A file that can't be read
    /// fails with the exception from ReadAllText, not a ContentException.
    /// </summary>
    public static AnimationClip Load(string path) => Parse(File.ReadAllText(path), Path.GetFileName(path));

    public static AnimationClip Parse(string json, string file = "clip.json")
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, Options); }
        catch (JsonException e) { throw new ContentException(file, "malformed JSON: " + e.Message, line: (int?)e.LineNumber + 1); }
        // The elements are views into the document's memory and die with it, so everything up to
        // Build happens inside this block.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new ContentException(file, "expected a clip object");
            // Names are checked before any value is read: a misspelt optional field such as "warp"
            // is an error here, where otherwise the default would apply without a word.
            Only(file, "", root, "name", "length", "wrap", "curves", "poses", "events");
            var name = Str(file, root, "name", "name");
            var length = Num(file, Req(file, root, "length", "length"), "length");
            var wrap = WrapMode.Once;
            if (root.TryGetProperty("wrap", out var w))
            {
                // A value that isn't a string becomes null, which TryParse refuses, so wrong types
                // and wrong words share one error.
                var ws = w.ValueKind == JsonValueKind.String ? w.GetString() : null;
                if (!Enum.TryParse(ws, ignoreCase: false, out wrap) || !Enum.IsDefined(wrap))
                    throw new ContentException(file, "expected \"Once\" or \"Loop\"", "wrap", w.GetRawText());
            }
            AnimationClipBuilder b;
            // The length in the error is written with the invariant culture, so 0.8 never shows as
            // "0,8" on a machine with decimal commas.
            try { b = AnimationClip.Create(name, length, wrap); }
            catch (ArgumentException e) { throw new ContentException(file, e.Message, "length", length.ToString(System.Globalization.CultureInfo.InvariantCulture)); }

            // Curves, poses and events are each optional, but one that is present must have the
            // right type: null is refused, not taken as absent.
            if (root.TryGetProperty("curves", out var curves))
            {
                if (curves.ValueKind != JsonValueKind.Array) throw new ContentException(file, "expected an array", "curves");
                var i = 0;
                foreach (var c in curves.EnumerateArray()) Curve(file, $"curves[{i++}]", c, b);
            }
            if (root.TryGetProperty("poses", out var poses)) Poses(file, poses, b);
            if (root.TryGetProperty("events", out var events))
            {
                if (events.ValueKind != JsonValueKind.Array) throw new ContentException(file, "expected an array", "events");
                var i = 0;
                foreach (var e in events.EnumerateArray())
                {
                    var f = $"events[{i++}]";
                    if (e.ValueKind != JsonValueKind.Object) throw new ContentException(file, "expected an event object", f);
                    Only(file, f, e, "time", "name");
                    var time = Num(file, Req(file, e, "time", f + ".time"), f + ".time");
                    try { b.Event(time, Str(file, e, "name", f + ".name")); }
                    catch (ArgumentException ex) { throw new ContentException(file, ex.Message, f, e.GetRawText()); }
                }
            }
            return b.Build();
        }
    }

    /// <summary>
    /// Works in two stages: the property decides how many numbers a key holds, all keys are read
    /// into plain arrays, then the second switch packs them into the type its builder method takes.
    /// A new property needs a case in both switches: without the first it is refused as unknown,
    /// without the second it falls to the single-axis default and fails there.
    /// </summary>
    private static void Curve(string file, string field, JsonElement c, AnimationClipBuilder b)
    {
        if (c.ValueKind != JsonValueKind.Object) throw new ContentException(file, "expected a curve object", field);
        Only(file, field, c, "path", "property", "interpolation", "keys");
        // Str isn't used here because it refuses empty text, and an empty path is valid.
        var path = c.TryGetProperty("path", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString()! :
            throw new ContentException(file, "expected a path text (\"\" for the animator's own object)", field + ".path");
        var property = Str(file, c, "property", field + ".property");
        // Applies when the field is left out; key poses start from Smooth instead.
        var interpolation = Interpolation.Linear;
        if (c.TryGetProperty("interpolation", out var ie))
        {
            // TryParse also accepts number text, so "7" would parse to a value with no name;
            // IsDefined turns that away.
            var s = ie.ValueKind == JsonValueKind.String ? ie.GetString() : null;
            if (!Enum.TryParse(s, ignoreCase: false, out interpolation) || !Enum.IsDefined(interpolation))
                throw new ContentException(file, "expected \"Linear\", \"Smooth\" or \"Step\"", field + ".interpolation", ie.GetRawText());
        }
        // Counts the values after the time, so a "position" key must have 4 entries and an
        // "eulerY" key 2.
        var width = property switch
        {
            "position" or "euler" or "scale" => 3,
            "quaternion" or "color" or "emission" => 4,
            "gloss" or "active" => 1,
            _ when Single(property) is not null => 1,
            _ => throw new ContentException(file,
                "unknown property (position, euler, scale, quaternion, color, emission, gloss, active, or one axis such as positionX)",
                field + ".property", $"\"{property}\""),
        };
        var keysEl = Req(file, c, "keys", field + ".keys");
        // The type is tested first because GetArrayLength throws on anything but an array.
        if (keysEl.ValueKind != JsonValueKind.Array || keysEl.GetArrayLength() == 0) throw new ContentException(file, "expected a non-empty array of keys", field + ".keys");
        var times = new float[keysEl.GetArrayLength()];
        // One row per key, one column per value. Keys stay in file order; nothing here sorts them
        // or compares their times.
        var values = new float[times.Length, width];
        var k = 0;
        foreach (var key in keysEl.EnumerateArray())
        {
            var kf = $"{field}.keys[{k}]";
            if (key.ValueKind != JsonValueKind.Array || key.GetArrayLength() != width + 1)
                throw new ContentException(file, $"expected [time, {width} value{(width > 1 ? "s" : "")}]", kf, key.GetRawText());
            var j = 0;
            foreach (var n in key.EnumerateArray())
            {
                var v = Num(file, n, kf);
                // Entry 0 is the time, so values shift down by one: [0.4, -80, 30, 0] gives
                // times[k] = 0.4 and row k = -80, 30, 0.
                if (j == 0) times[k] = v; else values[k, j - 1] = v;
                j++;
            }
            k++;
        }
        try
        {
            switch (property)
            {
                case "position": b.Position(path, interpolation, Vectors(times, values)); break;
                case "euler": b.Rotation(path, interpolation, Vectors(times, values)); break;
                case "scale": b.Scale(path, interpolation, Vectors(times, values)); break;
                case "quaternion":
                    // Columns are taken in x, y, z, w order, and the quaternion is handed on as
                    // written, without being normalized here.
                    var q = new (float, Quaternion)[times.Length];
                    for (var i = 0; i < q.Length; i++) q[i] = (times[i], new Quaternion(values[i, 0], values[i, 1], values[i, 2], values[i, 3]));
                    b.RotationQ(path, interpolation, q);
                    break;
                case "color" or "emission":
                    var col = new (float, Color)[times.Length];
                    for (var i = 0; i < col.Length; i++) col[i] = (times[i], new Color(values[i, 0], values[i, 1], values[i, 2], values[i, 3]));
                    b.MaterialColor(path, property, interpolation, col);
                    break;
                case "gloss": b.MaterialFloat(path, property, interpolation, Floats(times, values)); break;
                case "active":
                    var on = new (float, bool)[times.Length];
                    // Any number is accepted and split at one half: 0.5 is on, 0.49 is off. The
                    // interpolation isn't passed on for this property.
                    for (var i = 0; i < on.Length; i++) on[i] = (times[i], values[i, 0] >= 0.5f);
                    b.Active(path, on);
                    break;
                // Only single axes get here, since the width switch has refused every other name;
                // that is why Single can't be null.
                default: b.Float(path, Single(property)!.Value, interpolation, Floats(times, values)); break;
            }
        }
        catch (ArgumentException e) { throw new ContentException(file, e.Message, field); }
    }

    /// <summary>
    /// Gathers each key into its time and a list of bone path and degrees, then hands the whole set
    /// to the builder in one call, so a refusal there can only be reported against "poses" as a
    /// whole.
    /// </summary>
    private static void Poses(string file, JsonElement poses, AnimationClipBuilder b)
    {
        if (poses.ValueKind != JsonValueKind.Object) throw new ContentException(file, "expected a poses object", "poses");
        Only(file, "poses", poses, "interpolation", "keys");
        var interpolation = Interpolation.Smooth;
        if (poses.TryGetProperty("interpolation", out var ie))
        {
            var s = ie.ValueKind == JsonValueKind.String ? ie.GetString() : null;
            if (!Enum.TryParse(s, ignoreCase: false, out interpolation) || !Enum.IsDefined(interpolation))
                throw new ContentException(file, "expected \"Linear\", \"Smooth\" or \"Step\"", "poses.interpolation", ie.GetRawText());
        }
        var keys = Req(file, poses, "keys", "poses.keys");
        if (keys.ValueKind != JsonValueKind.Array) throw new ContentException(file, "expected an array of poses", "poses.keys");
        var list = new List<(float, (string, Vector3)[])>();
        var i = 0;
        foreach (var pose in keys.EnumerateArray())
        {
            var f = $"poses.keys[{i++}]";
            if (pose.ValueKind != JsonValueKind.Object) throw new ContentException(file, "expected a pose object", f);
            Only(file, f, pose, "time", "bones");
            var time = Num(file, Req(file, pose, "time", f + ".time"), f + ".time");
            var bonesEl = Req(file, pose, "bones", f + ".bones");
            if (bonesEl.ValueKind != JsonValueKind.Object) throw new ContentException(file, "expected bone paths with [x, y, z] degrees", f + ".bones");
            var bones = new List<(string, Vector3)>();
            // Members come in document order, repeats included, so a bone written twice in one
            // pose gives two entries.
            foreach (var bone in bonesEl.EnumerateObject())
            {
                var bf = $"{f}.bones.{bone.Name}";
                if (bone.Value.ValueKind != JsonValueKind.Array || bone.Value.GetArrayLength() != 3)
                    throw new ContentException(file, "expected [x, y, z] degrees", bf, bone.Value.GetRawText());
                bones.Add((bone.Name, new Vector3(Num(file, bone.Value[0], bf), Num(file, bone.Value[1], bf), Num(file, bone.Value[2], bf))));
            }
            list.Add((time, bones.ToArray()));
        }
        try { b.Poses(interpolation, list.ToArray()); }
        catch (ArgumentException e) { throw new ContentException(file, e.Message, "poses"); }
    }

    /// <summary>
    /// Null means "not a single axis", which the width switch relies on to tell these names from
    /// unknown ones. Matching is case-sensitive.
    /// </summary>
    private static CurveProperty? Single(string property) => property switch
    {
        "positionX" => CurveProperty.PositionX, "positionY" => CurveProperty.PositionY, "positionZ" => CurveProperty.PositionZ,
        "eulerX" => CurveProperty.EulerX, "eulerY" => CurveProperty.EulerY, "eulerZ" => CurveProperty.EulerZ,
        "scaleX" => CurveProperty.ScaleX, "scaleY" => CurveProperty.ScaleY, "scaleZ" => CurveProperty.ScaleZ,
        _ => null,
    };

    /// <summary>
    /// Reads columns 0 to 2, so the values must come from a property of width 3.
    /// </summary>
    private static (float, Vector3)[] Vectors(float[] t, float[,] v)
    {
        var r = new (float, Vector3)[t.Length];
        for (var i = 0; i < t.Length; i++) r[i] = (t[i], new Vector3(v[i, 0], v[i, 1], v[i, 2]));
        return r;
    }

    private static (float, float)[] Floats(float[] t, float[,] v)
    {
        var r = new (float, float)[t.Length];
        for (var i = 0; i < t.Length; i++) r[i] = (t[i], v[i, 0]);
        return r;
    }

    /// <summary>
    /// The caller must already know that obj is an object, as enumerating anything else throws. An
    /// empty field stands for the root, so the error reads "warp" there but "events[0].warp" inside
    /// an event.
    /// </summary>
    private static void Only(string file, string field, JsonElement obj, params string[] names)
    {
        foreach (var p in obj.EnumerateObject())
            if (Array.IndexOf(names, p.Name) < 0)
                throw new ContentException(file, $"unknown field (expected one of {string.Join(", ", names)})", field.Length == 0 ? p.Name : field + "." + p.Name);
    }

    /// <summary>
    /// Tests presence only: a field set to null passes and is left to the caller's type check. If a
    /// name is repeated, the last one counts.
    /// </summary>
    private static JsonElement Req(string file, JsonElement obj, string name, string field) =>
        obj.TryGetProperty(name, out var v) ? v : throw new ContentException(file, "missing field", field);

    /// <summary>
    /// Text made only of spaces passes, since just the length is tested.
    /// </summary>
    private static string Str(string file, JsonElement obj, string name, string field)
    {
        var v = Req(file, obj, name, field);
        return v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s ? s : throw new ContentException(file, "expected a non-empty text", field, v.GetRawText());
    }

    /// <summary>
    /// The type test comes first because TryGetSingle throws on anything but a number. The finite
    /// test catches numbers too large for a float: 1e40 can come back as infinity and is refused.
    /// </summary>
    private static float Num(string file, JsonElement v, string field) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f) ? f : throw new ContentException(file, "expected a number", field, v.GetRawText());
}
