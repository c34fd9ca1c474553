using System.Reflection;
using System.Text.RegularExpressions;
using Driftlink.Platform;
using Driftlink.Scenes;

namespace Driftlink.Tests.Scenes;

/// <summary>Every scene the game's code can load is in the real scene catalogue.</summary>
public sealed partial class SceneLoadCatalogueTests
{
    // A load call and its argument (up to the closing parenthesis of the call; nested calls are allowed).
    [GeneratedRegex(@"(?<!void\s)\b(?:Scene\.Load|LoadInBackground|PlayGameScene)\((?<arg>(?:[^()]|\((?:[^()]|\([^()]*\))*\))*)\)")]
    private static partial Regex LoadCall();

    // A scene-name field set anywhere: its initial value or a value a scene gives it.
    [GeneratedRegex(@"\b(?:nextScene|transitionScene)\s*=\s*(?<arg>[^;]+);")]
    private static partial Regex SceneField();

    // The names inside an argument: a quoted text or a constant such as SceneNames.Main.
    [GeneratedRegex(@"""(?<text>[^""]*)""|\b(?<type>[A-Z]\w*)\.(?<member>[A-Za-z]\w*)\b")]
    private static partial Regex NameToken();

    // Arguments that pass a name through; where the name comes from is checked at its own site.
    static readonly HashSet<string> PassedThrough = ["nextScene", "transitionScene", "sceneName"];

    internal static string SourceFolder()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Driftlink.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(dir!.FullName, "src", "Driftlink");
    }

    /// <summary>The string constant <paramref name="type"/>.<paramref name="member"/> of the game, or null.</summary>
    static string? Constant(string type, string member)
    {
        foreach (var t in typeof(SceneRegistry).Assembly.GetTypes())
        {
            if (t.Name != type) continue;
            var field = t.GetField(member, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static);
            if (field is { IsLiteral: true } && field.GetRawConstantValue() is string value) return value;
        }
        return null;
    }

    /// <summary>Each scene name the game's code loads, with the place that loads it.</summary>
    static List<(string scene, string where)> LoadedNames(List<string> unresolved)
    {
        var found = new List<(string, string)>();
        var root = SourceFolder();
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(root, file);
            if (relative.Contains("obj" + Path.DirectorySeparatorChar)) continue;
            var source = File.ReadAllText(file);
            foreach (var pattern in new[] { LoadCall(), SceneField() })
            {
                foreach (Match call in pattern.Matches(source))
                {
                    var arg = call.Groups["arg"].Value.Trim();
                    var where = relative + ": " + call.Value;
                    if (PassedThrough.Contains(arg)) continue;
                    int before = found.Count;
                    foreach (Match token in NameToken().Matches(arg))
                    {
                        var name = token.Groups["text"].Success ? token.Groups["text"].Value : Constant(token.Groups["type"].Value, token.Groups["member"].Value);
                        if (name != null) found.Add((name, where));
                    }
                    if (found.Count == before) unresolved.Add(where);
                }
            }
        }
        return found;
    }

    [Fact]
    public void EverySceneTheCodeLoadsIsInTheCatalogue()
    {
        var unresolved = new List<string>();
        var loads = LoadedNames(unresolved);
        Assert.Empty(unresolved);
        // The scan sees the whole chain: launch, loading, tutorial, menu and both ends of a run.
        string[] chain = ["SplashScreen", "Tutorial", "Main 1", "HighScore", "GameEnd"];
        Assert.All(chain, name => Assert.Contains(loads, l => l.scene == name));

        using var host = new GameHost(SceneRegistry.RegisterAll);
        var missing = loads.FindAll(l => !host.Engine.Scenes.Contains(l.scene)).ConvertAll(l => l.scene + " <- " + l.where);
        Assert.True(missing.Count == 0, "Not in the scene catalogue:\n" + string.Join("\n", missing));
        Assert.True(host.Engine.Scenes.Contains(SceneRegistry.FirstScene));
    }
}
