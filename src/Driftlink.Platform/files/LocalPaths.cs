using System.Diagnostics.CodeAnalysis;

namespace Driftlink.Platform;

/// <summary>Checks on paths the game is handed: only absolute paths count, never ones relative to where it was started.</summary>
public static class LocalPaths
{
    public static bool IsAbsolute([NotNullWhen(true)] string? path) => !string.IsNullOrEmpty(path) && Path.IsPathFullyQualified(path);

    public static bool IsExistingFolder([NotNullWhen(true)] string? path) => IsAbsolute(path) && Directory.Exists(path);
}
