using System.Reflection;

namespace Farshot.Game;

/// <summary>The game's version, set once in the build properties and read from this assembly.</summary>
public static class GameVersion
{
    /// <summary>"0.13.0": the version as players see it on the main page, in the log and from --version.</summary>
    public static readonly string Text =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(GameVersion).Assembly.GetName().Version?.ToString(3)
        ?? "0.0.0";
}
