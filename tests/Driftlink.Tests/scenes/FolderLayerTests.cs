using System.Text.RegularExpressions;
using Driftlink.Scenes;

namespace Driftlink.Tests.Scenes;

/// <summary>
/// The game's folders depend downward only, in this order: core, content (art, sounds, texts), hazards, the ship,
/// the daily challenge, the gems and signals, the nodes, the services (adverts, game services, sharing), the
/// results, the session with its recordings, the menu, the tutorial, scenes. A file may name the namespaces of its
/// own layer and the layers below it. The engine below them all is its own project, so the compiler keeps that edge.
/// </summary>
public sealed partial class FolderLayerTests
{
    // Lowest first. The folders of one row still reach each other; a row splits as its circles are cut.
    static readonly string[][] Layers =
    [
        ["core"],
        ["content"],
        ["hazards"],
        ["ship"],
        ["daily"],
        ["collectibles"],
        ["nodes"],
        ["services"],
        ["results"],
        ["session", "replays"],
        ["frontend"],
        ["tutorial"],
        ["scenes"],
    ];

    static readonly Dictionary<string, int> LayerOf = LayerIndex();

    static Dictionary<string, int> LayerIndex()
    {
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int layer = 0; layer < Layers.Length; layer++)
            foreach (var folder in Layers[layer]) index.Add(folder, layer);
        return index;
    }

    // A using directive (plain, static or aliased) or a qualified name that reaches a game namespace.
    [GeneratedRegex(@"^\s*(?:global\s+)?using\s+(?:static\s+)?(?:\w+\s*=\s*)?(?:global::)?Driftlink\.(?<ns>\w+)", RegexOptions.Multiline)]
    private static partial Regex UsingDirective();

    // A name reached without a using: Driftlink.Session.GameManager, or Session.GameManager, which resolves
    // inside any Driftlink namespace. The short form counts only when its type is in that namespace, since
    // Scenes.Load may be a property of the same name.
    [GeneratedRegex(@"(?<![\w.])(?:global::)?(?<full>Driftlink\.)?(?<ns>[A-Z]\w*)\.(?<type>[A-Z]\w*)")]
    private static partial Regex QualifiedName();

    static readonly HashSet<string> GameTypes = GameTypeNames();

    static HashSet<string> GameTypeNames()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var type in typeof(SceneRegistry).Assembly.GetTypes())
        {
            if (type.Namespace is { } ns && ns.StartsWith("Driftlink.", StringComparison.Ordinal))
                names.Add(ns["Driftlink.".Length..].Split('.')[0] + "." + type.Name.Split('`')[0]);
        }

        return names;
    }

    static bool NamesGameNamespace(Match m) =>
        m.Groups["full"].Success || GameTypes.Contains(m.Groups["ns"].Value + "." + m.Groups["type"].Value);

    [GeneratedRegex(@"^namespace\s+Driftlink\.(?<ns>\w+)", RegexOptions.Multiline)]
    private static partial Regex NamespaceDeclaration();

    // Comments and string literals, so words in them are not read as code.
    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/|@""(?:[^""]|"""")*""|""(?:[^""\\\n]|\\.)*""|'(?:[^'\\\n]|\\.)'", RegexOptions.Singleline)]
    private static partial Regex CommentOrText();

    /// <summary>Each file under src/Driftlink with its top folder and its code (comments and texts blanked).</summary>
    internal static IEnumerable<(string file, string folder, string code)> SourceFiles()
    {
        var root = SceneLoadCatalogueTests.SourceFolder();
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(root, file);
            var folder = relative.Split(Path.DirectorySeparatorChar)[0];
            if (folder is "obj" or "bin") continue;
            yield return (relative, folder, CommentOrText().Replace(File.ReadAllText(file), " "));
        }
    }

    /// <summary>Every place a file names a namespace of a higher layer, as "file -> folder".</summary>
    internal static List<string> ArrowsBack(IEnumerable<(string file, string folder, string code)> files)
    {
        var arrows = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (file, folder, code) in files)
        {
            if (!LayerOf.TryGetValue(folder, out int layer))
            {
                arrows.Add(file + ": folder " + folder + " has no layer");
                continue;
            }
            var names = new List<Match>(UsingDirective().Matches(code));
            foreach (Match m in QualifiedName().Matches(code))
                if (NamesGameNamespace(m)) names.Add(m);
            foreach (var name in names)
            {
                var reached = name.Groups["ns"].Value.ToLowerInvariant();
                var arrow = file + " -> " + reached;
                if (LayerOf.TryGetValue(reached, out int reachedLayer) && reachedLayer > layer && seen.Add(arrow))
                    arrows.Add(arrow);
            }
        }
        return arrows;
    }

    [Fact]
    public void NoFolderNamesAFolderAboveIt()
    {
        var arrows = ArrowsBack(SourceFiles());
        Assert.True(arrows.Count == 0, "Arrows back:\n" + string.Join("\n", arrows));
    }

    [Fact]
    public void EachFileIsInTheNamespaceOfItsFolder()
    {
        // The layer check reads namespaces as folders, so a file declared in another folder's namespace would hide.
        var misplaced = new List<string>();
        foreach (var (file, folder, code) in SourceFiles())
        {
            var declared = NamespaceDeclaration().Match(code);
            if (!declared.Success || !declared.Groups["ns"].Value.Equals(folder, StringComparison.OrdinalIgnoreCase))
                misplaced.Add(file + ": " + (declared.Success ? declared.Value : "no namespace"));
        }
        Assert.True(misplaced.Count == 0, "Outside their folder's namespace:\n" + string.Join("\n", misplaced));
    }

    [Theory]
    [InlineData("core/motion/Spin.cs", "core", "using Driftlink.Session;\nnamespace Driftlink.Core;", "core/motion/Spin.cs -> session")]
    [InlineData("core/audio/Bank.cs", "core", "namespace Driftlink.Core;\nclass A { int r = Session.GameManager.Dice(3); }", "core/audio/Bank.cs -> session")]
    [InlineData("content/Art.cs", "content", "using static Driftlink.Hazards.Asteriod;", "content/Art.cs -> hazards")]
    [InlineData("hazards/Comet.cs", "hazards", "global using Driftlink.Scenes;", "hazards/Comet.cs -> scenes")]
    [InlineData("hazards/Asteriod.cs", "hazards", "using Driftlink.Ship;", "hazards/Asteriod.cs -> ship")]
    [InlineData("session/Scoring.cs", "session", "using Driftlink.Tutorial;", "session/Scoring.cs -> tutorial")]
    public void AnArrowBackIsNamedWithItsFileAndTheFolderItReaches(string file, string folder, string code, string expected)
    {
        Assert.Equal([expected], ArrowsBack([(file, folder, code)]));
    }

    [Theory]
    [InlineData("scenes/MainScene.cs", "scenes", "using Driftlink.Session;\nusing Driftlink.Platform;")]
    [InlineData("session/GameManager.cs", "session", "using Driftlink.Hazards;\nusing Driftlink.Core;\nusing Driftlink.Content;")]
    [InlineData("replays/RunRecorder.cs", "replays", "using Driftlink.Session;\nusing Driftlink.Ship;")]
    [InlineData("core/Bus.cs", "core", "var ship = player.Ship.Name; var s = \"Session.GameManager\"; // Session.GameManager")]
    [InlineData("core/pool/Pool.cs", "core", "Scenes.ApplyPendingLoad(); Services.Dispose();")]
    public void DownwardAndSideNamesPass(string file, string folder, string code)
    {
        var blanked = CommentOrText().Replace(code, " ");
        Assert.Empty(ArrowsBack([(file, folder, blanked)]));
    }
}
