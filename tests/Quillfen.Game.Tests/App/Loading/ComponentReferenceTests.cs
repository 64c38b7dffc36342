/*
 * Checks how a typed component reference turns an identifier string into a live instance or a
 * loaded template. Rig registers templates by name and the references look them up by that name.
 * Results arrive through a handle that finishes on a later frame, so tests run frames before
 * reading it. Placement, failure, release and the JSON form are covered as well.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json;
using Quillfen.Game.App.Loading;
using Quillfen.Engine.Core;

namespace Quillfen.Game.Tests.App.Loading;

public sealed class ComponentReferenceTests
{
    /// <summary>
    /// Woke records whether Awake ran, which tells a running instance from a template that is only
    /// loaded.
    /// </summary>
    private sealed class Holder : Component
    {
        public bool Woke;
        protected override void Awake() => Woke = true;
    }

    private sealed class HolderReference(string guid) : ComponentReference<Holder>(guid);

    private sealed class LevelData
    {
        public NarrativeLevelAssetReference? levelPrefabReference = null;
    }

    /// <summary>
    /// The parent stands at x = 10 and the template at x = 1, so local and world placement give
    /// different answers.
    /// </summary>
    private static (TestHost T, Transform Parent) Rig()
    {
        var t = new TestHost();
        var templates = t.Host.Services.Register(new TemplateRegistry(t.Host));
        templates.Register("Content", parent =>
        {
            var go = t.Host.CreateObject("Content", parent);
            go.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
            go.AddComponent<Holder>();
            return go;
        });
        // This template exists but carries no Holder, so the lookup succeeds and only the search
        // for the component fails.
        templates.Register("Bare", parent => t.Host.CreateObject("Bare", parent));
        var parent = t.Create("LevelRoot");
        parent.Transform.LocalPosition = new Vector3(10f, 0f, 0f);
        return (t, parent.Transform);
    }

    [Fact]
    public void Instantiate_completes_on_a_later_frame_with_the_component_under_the_parent()
    {
        var (t, parent) = Rig();
        var handle = new HolderReference("Content").InstantiateAsync(parent);

        // Nothing may happen inside the call itself: until a frame has run, the handle is open and
        // the parent has no child.
        Assert.False(handle.IsDone);
        Assert.Equal(0, parent.ChildCount);
        t.Frames();

        Assert.True(handle.Succeeded);
        var holder = Assert.IsType<Holder>(handle.Result);
        Assert.Same(parent, holder.Transform.Parent);
        Assert.Same(t.Scene, holder.GameObject.Scene); // goes with the parent's scene
        Assert.True(holder.Woke);
        // The parent's (10, 0, 0) plus the template's local (1, 2, 3).
        Assert.Equal(new Vector3(11f, 2f, 3f), holder.Transform.Position);
    }

    /// <summary>
    /// Relative to the parent, x is 10 + 1 = 11; in world space the template's own 1 is kept and
    /// the parent adds nothing.
    /// </summary>
    [Theory]
    [InlineData(false, 11f)]
    [InlineData(true, 1f)]
    public void Instantiate_places_the_template_relative_to_the_parent_or_in_world_space(bool inWorldSpace, float worldX)
    {
        var (t, parent) = Rig();
        var handle = new HolderReference("Content").InstantiateAsync(parent, inWorldSpace);
        t.Frames();
        Assert.Equal(worldX, handle.Result!.Transform.Position.X, 4);
    }

    [Fact]
    public void Instantiate_at_a_position_sets_the_world_placement()
    {
        var (t, parent) = Rig();
        var handle = new HolderReference("Content").InstantiateAsync(new Vector3(0f, 5f, 0f), Quaternion.Identity, parent);
        t.Frames();
        var p = handle.Result!.Transform.Position;
        // The given position is taken as a world position: neither the parent's 10 nor the
        // template's 1 shows up in x.
        Assert.Equal(0f, p.X, 4);
        Assert.Equal(5f, p.Y, 4);
    }

    [Theory]
    [InlineData("Missing", "No template named 'Missing'")]
    [InlineData("Bare", "has no Holder")]
    public void A_bad_reference_fails_its_handle_instead_of_leaving_a_waiter_hanging(string id, string logged)
    {
        var (t, parent) = Rig();
        var handle = new HolderReference(id).InstantiateAsync(parent);
        var resumed = false;
        // A coroutine waits on the handle as a real caller would, to show that failure also wakes
        // it.
        t.Host.Scheduler.Start(Wait(handle, () => resumed = true));

        // Two frames leave room for the handle to fail and for the waiter to resume.
        t.Frames(2);

        Assert.True(handle.IsDone);
        Assert.False(handle.Succeeded);
        Assert.Null(handle.Result);
        Assert.True(resumed);
        Assert.True(t.LogLines.Contains(logged));
    }

    [Fact]
    public void Release_destroys_the_instance_and_invalidates_the_handle()
    {
        var (t, parent) = Rig();
        var reference = new HolderReference("Content");
        var handle = reference.InstantiateAsync(parent);
        t.Frames();
        // The object is kept aside because the handle gives up its Result on release.
        var go = handle.Result!.GameObject;

        reference.ReleaseInstance(handle);
        t.Frames();

        Assert.True(go.IsDestroyed);
        Assert.False(handle.IsValid);
        Assert.Null(handle.Result);
    }

    [Fact]
    public void Loading_keeps_one_sleeping_template_that_validates()
    {
        var (t, _) = Rig();
        var reference = new HolderReference("Content");
        var first = reference.LoadAssetAsync(t.Host);
        t.Frames();
        var again = reference.LoadAssetAsync(t.Host);
        t.Frames();

        var holder = reference.Asset!;
        Assert.Same(holder, first.Result);
        // The second load yields the same instance as the first instead of building another
        // template.
        Assert.Same(holder, again.Result);
        Assert.False(holder.Woke); // loaded, not run
        Assert.True(reference.ValidateAsset(holder.GameObject));
        Assert.False(reference.ValidateAsset(t.Create("Other")));
        // The string is refused even though it names the right template; only an object carrying a
        // Holder passes.
        Assert.False(reference.ValidateAsset("Content"));
    }

    [Fact]
    public void A_reference_in_content_is_its_identifier_string()
    {
        // System.Text.Json skips public fields by default, and LevelData holds its reference in
        // one.
        var options = new JsonSerializerOptions { IncludeFields = true };
        var data = JsonSerializer.Deserialize<LevelData>("""{ "levelPrefabReference": "Case1/Arrival" }""", options)!;

        Assert.Equal("Case1/Arrival", data.levelPrefabReference!.AssetGUID);
        Assert.Equal("""{"levelPrefabReference":"Case1/Arrival"}""", JsonSerializer.Serialize(data, options));
        // Only a string is accepted as a reference, so a number fails at load and is not
        // converted.
        Assert.Throws<JsonException>(() => JsonSerializer.Deserialize<LevelData>("""{ "levelPrefabReference": 3 }""", options));
    }

    /// <summary>
    /// Runs the callback only after the scheduler sees the handle finished, whether it succeeded or
    /// failed.
    /// </summary>
    private static IEnumerator Wait(AsyncHandle<Holder> handle, Action then)
    {
        yield return handle;
        then();
    }
}
