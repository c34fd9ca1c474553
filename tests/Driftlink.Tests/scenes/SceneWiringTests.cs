using System.Reflection;
using Driftlink.Platform;
using Driftlink.Scenes;

namespace Driftlink.Tests.Scenes;

/// <summary>
/// Scenes are built in code, so a reference a component needs is set by its builder or it is a building fault.
/// A public field of a reference type declared without '?' is one the component needs: every scene of the
/// catalogue, built and past its first frame, has each of them set on every object, pool copies and objects
/// made by the scene's own start included.
/// </summary>
public sealed class SceneWiringTests
{
    public static TheoryData<string> SceneNames()
    {
        using var host = new GameHost(SceneRegistry.RegisterAll);
        var names = new TheoryData<string>();
        foreach (var name in host.Engine.Scenes.Names) names.Add(name);
        return names;
    }

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void EveryNeededReferenceIsSet(string scene)
    {
        using var host = new GameHost(SceneRegistry.RegisterAll);
        host.Load(scene);
        host.Step();
        Assert.Empty(UnsetReferences(host.Engine, scene));
    }

    sealed class Needs : Behaviour
    {
        public Transform target = null!;
        public GameObject? optional = null;
        public string caption = "";
    }

    [Fact]
    public void AnUnsetNeededReferenceIsNamedWithItsSceneObjectAndField()
    {
        using var host = new GameHost();
        host.Build(() =>
        {
            var parent = new GameObject("Panel");
            var child = new GameObject("Arrow");
            child.transform.SetParent(parent.transform);
            child.AddComponent<Needs>();
        });
        Assert.Equal(["Probe: Panel/Arrow Needs.target"], UnsetReferences(host.Engine, "Probe"));
    }

    static readonly NullabilityInfoContext Nullability = new();

    /// <summary>"scene: object/path Component.field" for each needed reference left null.</summary>
    static List<string> UnsetReferences(Engine engine, string scene)
    {
        var unset = new List<string>();
        foreach (var obj in engine.Objects)
        {
            foreach (var component in obj.components)
            {
                foreach (var field in component.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
                {
                    if (field.FieldType.IsValueType || field.GetValue(component) != null) continue;
                    if (Nullability.Create(field).WriteState != NullabilityState.NotNull) continue;
                    unset.Add(scene + ": " + PathOf(obj) + " " + component.GetType().Name + "." + field.Name);
                }
            }
        }
        return unset;
    }

    static string PathOf(GameObject obj)
    {
        var parent = obj.transform.parent;
        return parent == null ? obj.name : PathOf(parent.gameObject) + "/" + obj.name;
    }
}
