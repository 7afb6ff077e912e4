using System.Linq;
using System.Threading;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Farshot.Desktop;

/// <summary>
/// Compiles the game's code ahead of its first call, on a background thread while the title card shows, so the
/// first frames of the first mission do not stop to compile what they run for the first time. Only compiles:
/// no type is initialised and nothing of the game runs, so the game's state is untouched.
/// </summary>
internal static class CodeWarmup
{
    private static readonly string[] Assemblies = ["Farshot.Platform", "Farshot.Game", "Farshot.Desktop", "Jitter2", "Raylib-cs"];

    /// <summary>The line to log once the warm-up has finished (the log is written from the game's thread).</summary>
    public static volatile string? Finished;

    public static Thread Start()
    {
        var thread = new Thread(Run) { IsBackground = true, Name = "Code warm-up", Priority = ThreadPriority.BelowNormal };
        thread.Start();
        return thread;
    }

    private static void Run()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        int methods = 0;
        foreach (var name in Assemblies)
        {
            Assembly asm;
            try
            {
                asm = Assembly.Load(name);
            }
            catch (Exception)
            {
                continue;
            }
            Type[] types;
            try
            {
                types = asm.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types.Where(t => t is not null).ToArray()!;
            }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters) continue;
                const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
                foreach (var m in type.GetMethods(all)) methods += Prepare(m);
                foreach (var c in type.GetConstructors(all)) methods += Prepare(c);
            }
        }
        // The physics queries' walks are generic over their probes: each pairing is compiled by name here.
        foreach (var (m, instantiation) in PhysicsWorld.QueryWalks()) methods += Prepare(m, instantiation);
        // The scope pictures are pure arithmetic over their own arrays, made once per process: make them here
        // rather than in the first mission's build.
        double compiled = clock.Elapsed.TotalSeconds;
        _ = Farshot.Game.Content.Player.ScopeOverlays.All;
        _ = Farshot.Game.Content.Player.ScopeOverlays.Crosshair;
        Finished = $"Code warm-up: {methods} methods compiled in {compiled:F1} s, scope pictures made in {clock.Elapsed.TotalSeconds - compiled:F1} s";
    }

    // A generic method or a method of a generic type is compiled only for the type arguments given.
    private static int Prepare(MethodBase m, RuntimeTypeHandle[]? instantiation = null)
    {
        if (m.IsAbstract || (instantiation is null && m.ContainsGenericParameters) || m.GetMethodBody() is null) return 0;
        try
        {
            if (instantiation is null) RuntimeHelpers.PrepareMethod(m.MethodHandle);
            else RuntimeHelpers.PrepareMethod(m.MethodHandle, instantiation);
            return 1;
        }
        catch (Exception)
        {
            return 0; // a method the runtime will not compile ahead is compiled at its first call, as before
        }
    }
}
