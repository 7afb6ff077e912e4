using System.Reflection;
using System.Runtime.Loader;

namespace Farshot.Game.Tests.Enemies;

/// <summary>
/// Runs <see cref="MissionRunner.Run"/> in a private copy of the game's and the runtime's assemblies. The game keeps
/// its mission state class-wide, as its design asks, so two missions in one copy would share it; a copy per mission
/// lets the missions run in parallel across cores inside one test process.
/// </summary>
internal static class IsolatedMissions
{
    private sealed class Copy(string dir) : AssemblyLoadContext("mission", isCollectible: true)
    {
        protected override Assembly? Load(AssemblyName name)
        {
            if (name.Name is not { } n || !(n.StartsWith("Farshot.", StringComparison.Ordinal) || n.StartsWith("Jitter2", StringComparison.Ordinal))) return null;
            var path = Path.Combine(dir, n + ".dll");
            return File.Exists(path) ? LoadFromAssemblyPath(path) : null;
        }
    }

    public static string Run(int mission, int weapon, bool play, float frameTime, float seconds, bool heads = false)
    {
        var dir = Path.GetDirectoryName(typeof(IsolatedMissions).Assembly.Location)!;
        var copy = new Copy(dir);
        try
        {
            var tests = copy.LoadFromAssemblyName(typeof(MissionRunner).Assembly.GetName());
            var run = tests.GetType(typeof(MissionRunner).FullName!)!.GetMethod(nameof(MissionRunner.Run))!;
            return (string)run.Invoke(null, [mission, weapon, play, frameTime, seconds, heads])!;
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            return $"mission={mission} error={e.InnerException.GetType().Name}:{e.InnerException.Message.Replace(' ', '_')}";
        }
        finally
        {
            copy.Unload();
        }
    }

    /// <summary>The line's "key=value" pairs.</summary>
    public static Dictionary<string, string> Parse(string line) =>
        line.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=', 2)).Where(p => p.Length == 2).ToDictionary(p => p[0], p => p[1]);
}
