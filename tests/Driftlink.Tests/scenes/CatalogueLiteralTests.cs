using System.Reflection;
using System.Text.RegularExpressions;
using Driftlink.Core;

namespace Driftlink.Tests.Scenes;

/// <summary>Event names, pool tags, object tags, sound and scene names are written only in their catalogues.</summary>
public sealed partial class CatalogueLiteralTests
{
    static readonly Type[] Catalogues = [typeof(EventNames), typeof(PoolTags), typeof(ObjectTags), typeof(SoundNames), typeof(SceneNames)];

    // A comment (dropped) or a string literal (kept, with its position).
    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/|""(?<text>(?:[^""\\\n]|\\.)*)""", RegexOptions.Singleline)]
    private static partial Regex CommentOrText();

    // Scene objects are named freely, and a name may match a catalogue word ("Gem", "Logo"): the name argument
    // of an object builder is not a catalogue name.
    [GeneratedRegex(@"(?:\b(?:Object|SpriteObject|GameObject)\(|\b(?:Image|Text|Button)\([^,()""]*,)\s*$")]
    private static partial Regex ObjectNameArgument();

    /// <summary>Every name of the catalogues, with the catalogue member that holds it.</summary>
    static Dictionary<string, string> CatalogueNames()
    {
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var catalogue in Catalogues)
        {
            foreach (var field in catalogue.GetFields(BindingFlags.Public | BindingFlags.Static))
            {
                object? value = field.IsLiteral ? field.GetRawConstantValue() : field.GetValue(null);
                var name = value as string ?? value?.GetType().GetField(nameof(EventKey.Name))?.GetValue(value) as string;
                if (name != null) names.TryAdd(name, catalogue.Name + "." + field.Name);
            }
        }
        return names;
    }

    /// <summary>Each literal of <paramref name="source"/> that spells a catalogue name, as "file: literal (member)".</summary>
    internal static List<string> CatalogueLiterals(string file, string source, Dictionary<string, string> names)
    {
        var found = new List<string>();
        foreach (Match m in CommentOrText().Matches(source))
        {
            var text = m.Groups["text"];
            if (!text.Success || !names.TryGetValue(text.Value, out var member)) continue;
            int lineStart = source.LastIndexOf('\n', m.Index) + 1;
            if (ObjectNameArgument().IsMatch(source[lineStart..m.Index])) continue;
            found.Add(file + ": \"" + text.Value + "\" (" + member + ")");
        }
        return found;
    }

    [Fact]
    public void NoGameCodeSpellsACatalogueName()
    {
        var names = CatalogueNames();
        var root = SceneLoadCatalogueTests.SourceFolder();
        var found = new List<string>();
        foreach (var (file, _, _) in FolderLayerTests.SourceFiles())
        {
            if (Array.Exists(Catalogues, c => Path.GetFileNameWithoutExtension(file) == c.Name)) continue;
            found.AddRange(CatalogueLiterals(file, File.ReadAllText(Path.Combine(root, file)), names));
        }
        Assert.True(found.Count == 0, "Written out instead of taken from the catalogue:\n" + string.Join("\n", found));
    }

    [Theory]
    [InlineData("ObjectPool.Take(\"Create_Enemy\");", "x.cs: \"Create_Enemy\" (PoolTags.CreateEnemy)")]
    [InlineData("if (other.tag != \"Player\") return;", "x.cs: \"Player\" (ObjectTags.Player)")]
    [InlineData("EventManager.TriggerEvent(new EventKey(\"LinkComplete\"));", "x.cs: \"LinkComplete\" (EventNames.LinkComplete)")]
    [InlineData("audio.PlayAudio(\"GemCollect\");", "x.cs: \"GemCollect\" (SoundNames.GemCollect)")]
    [InlineData("DestroyWithEffect(enemy, \"Explosion_Enemy\");", "x.cs: \"Explosion_Enemy\" (PoolTags.ExplosionEnemy)")]
    [InlineData("Scene.Load(\"Main 1\");", "x.cs: \"Main 1\" (SceneNames.Main)")]
    [InlineData("var gem = Image(canvas, \"Gem\", 300, 10); // ObjectPool.Take(\"Gem\")", null)]
    [InlineData("var logo = Object(\"Logo\"); var text = \"Logo screen\";", null)]
    public void ALiteralCatalogueNameIsFoundOutsideObjectNames(string code, string? expected)
    {
        var found = CatalogueLiterals("x.cs", code, CatalogueNames());
        Assert.Equal(expected is null ? [] : [expected], found);
    }
}
