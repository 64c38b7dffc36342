using System.Reflection;
using System.Reflection.Emit;
using Quillfen.Game.App.Storage;
using Quillfen.Game.App.Story;
using Quillfen.Game.Levels;
using Xunit.Abstractions;

namespace Quillfen.Game.Tests;

/// <summary>How the game is put together: its folders are layers, and each value has one writer.</summary>
public sealed class ArchitectureTests(ITestOutputHelper output)
{
    private static readonly Assembly Game = typeof(GameContext).Assembly;

    [Fact]
    public void The_game_namespaces_form_no_cycle()
    {
        var why = new Dictionary<(string, string), HashSet<string>>();
        var edges = GameIl.Build(Game, ns => ns.StartsWith("Quillfen.", StringComparison.Ordinal) ? ns : null, why);
        var cycles = GameIl.Cycles(edges);
        foreach (var c in cycles)
        {
            output.WriteLine("cycle: " + string.Join(", ", c));
            foreach (var a in c)
                foreach (var b in edges.GetValueOrDefault(a) ?? [])
                    if (c.Contains(b)) output.WriteLine($"  {a} -> {b}: {string.Join(" ", why[(a, b)])}");
        }
        output.WriteLine($"{edges.Count} namespaces, {edges.Values.Sum(s => s.Count)} edges, {cycles.Count} cycles");
        // Where a lower layer needs something of a higher one it owns an interface the higher one implements
        // (StorageHooks, AdsHooks), so no namespace reaches back to one that uses it.
        Assert.Empty(cycles);
    }

    public static TheoryData<string, Func<OpCode, MemberInfo, bool>, Type> OneWriter => new()
    {
        // The stored place in the campaign moves only through the funnel: advance, reset, jump and clamp.
        { "story and level index", (_, m) => m.DeclaringType == typeof(StorageSO) && m.Name is "set_StoryIndex" or "set_LevelIndex" or nameof(StorageSO.SaveProgress), typeof(LevelsFunnelManager) },
        // Only the level itself says it was won: nothing else reads a level-won channel to raise it.
        { "level won", (op, m) => op == OpCodes.Ldfld && m is FieldInfo { FieldType.Name: "VoidEventChannelSO" } f && f.Name.Equals("onLevelWonChannel", StringComparison.OrdinalIgnoreCase), typeof(LevelController) },
    };

    [Theory]
    [MemberData(nameof(OneWriter))]
    public void A_value_has_one_writer(string what, Func<OpCode, MemberInfo, bool> member, Type writer)
    {
        output.WriteLine(what);
        Assert.Equal([writer], GameIl.UsersOf(Game, member));
    }
}
