using System.Reflection;
using System.Runtime.CompilerServices;

namespace Quillfen.Engine.Core;

/// <summary>
/// Compiles the game's own methods on a background thread from the first moment, so the frames that build a
/// screen for the first time (the main scene, the first level, a new level kind) run code that is already compiled
/// instead of waiting on the JIT, which was most of their time. Methods the game has reached by then are skipped
/// by the runtime; anything that cannot be prepared ahead (open generics) simply waits for its first call.
/// </summary>
public static class JitWarmup
{
    public static void Start(params Assembly[] assemblies)
    {
        var thread = new Thread(() => Run(assemblies)) { IsBackground = true, Name = "JIT warm-up", Priority = ThreadPriority.BelowNormal };
        thread.Start();
    }

    /// <summary>Compiles ahead what it can of the assemblies, on the calling thread.</summary>
    public static void Run(params Assembly[] assemblies)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters) continue;
                foreach (var method in type.GetMethods(all))
                    Prepare(method);
                foreach (var ctor in type.GetConstructors(all))
                    if (!ctor.IsStatic) Prepare(ctor);
            }
        }
    }

    private static void Prepare(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() == null) return;
        try { RuntimeHelpers.PrepareMethod(method.MethodHandle); }
        catch (Exception) { /* a method the runtime will not compile ahead is compiled on its first call, as before */ }
    }
}
