using System.Numerics;

namespace Driftlink.Platform;

/// <summary>A named builder that makes a fresh object graph; copies are made by calling it.</summary>
public sealed class Template
{
    readonly Func<GameObject> build;

    public Template(string name, string tag, Func<GameObject> build)
    {
        this.name = name;
        this.tag = tag;
        this.build = build;
    }

    public readonly string name;
    public readonly string tag;

    internal GameObject Build()
    {
        var obj = build();
        obj.tag = tag;
        return obj;
    }
}

/// <summary>A load that completes on a later frame.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(string sceneName) => this.sceneName = sceneName;

    public readonly string sceneName;
    public bool isDone { get; internal set; }
    internal int framesLeft;
}

/// <summary>Scenes by name: each a builder that makes the scene's objects.</summary>
public sealed class SceneCatalogue
{
    readonly Engine engine;
    readonly Dictionary<string, Action> builders = new();
    string? pendingName;
    SceneLoad? background;

    internal SceneCatalogue(Engine engine) => this.engine = engine;

    /// <summary>The engine these scenes load into.</summary>
    public Engine Engine => engine;

    public string activeSceneName { get; private set; } = "";
    public int loadCount { get; private set; }

    public void Add(string name, Action builder) => builders[name] = builder;

    /// <summary>Told the scene's name just before a load builds it.</summary>
    public Action<string>? Building;

    /// <summary>Told the scene's name when a load is asked for (at the end of the frame or in the background).</summary>
    public Action<string>? LoadAsked;

    /// <summary>When set, a load it answers false for is dropped (a playback keeps the run's own exit from loading).</summary>
    public Func<string, bool>? LoadFilter;
    public bool Contains(string name) => builders.ContainsKey(name);

    /// <summary>The names of the scenes it can build.</summary>
    public IEnumerable<string> Names => builders.Keys;

    /// <summary>Loads at the end of this frame, replacing everything but the survivors.</summary>
    public void Load(string name)
    {
        if (!Known(name)) return;
        pendingName = name;
        LoadAsked?.Invoke(name);
    }

    /// <summary>Loads on a later frame; the current scene runs on until then.</summary>
    public SceneLoad? LoadInBackground(string name)
    {
        if (!Known(name)) return null;
        background = new SceneLoad(name) { framesLeft = 2 };
        LoadAsked?.Invoke(name);
        return background;
    }

    /// <summary>Whether a load is applied at the end of this frame: one asked for, or a background load's last frame.</summary>
    public bool LoadDue => pendingName != null || background is { framesLeft: <= 1 };

    /// <summary>Loads at once, outside the frame (used to start the game and by tests).</summary>
    public void LoadNow(string name)
    {
        if (!Known(name)) return;
        Replace(name);
    }

    bool Known(string name)
    {
        if (builders.ContainsKey(name)) return true;
        GameLog.Log("Scene '" + name + "' couldn't be loaded because it is not in the scene catalogue");
        return false;
    }

    internal void ApplyPendingLoad()
    {
        if (background != null && --background.framesLeft <= 0)
        {
            var load = background;
            background = null;
            pendingName ??= load.sceneName;
            load.isDone = true;
        }
        if (pendingName == null) return;
        var name = pendingName;
        pendingName = null;
        if (LoadFilter != null && !LoadFilter(name)) return;
        Replace(name);
    }

    void Replace(string name)
    {
        engine.MakeCurrent();
        engine.DestroySceneObjects();
        activeSceneName = name;
        loadCount++;
        Building?.Invoke(name);
        engine.Build(builders[name]);
    }
}

/// <summary>Scene-object operations as game code calls them.</summary>
public static class Scene
{
    static Engine engine => Engine.Current!;

    public static string activeSceneName => engine.Scenes.activeSceneName;

    public static void Load(string name) => engine.Scenes.Load(name);
    public static SceneLoad? LoadInBackground(string name) => engine.Scenes.LoadInBackground(name);

    /// <summary>Destroys the object at the end of the frame; until then it gets no more calls.</summary>
    public static void Destroy(GameObject? obj)
    {
        if (obj != null) engine.QueueDestroy(obj);
    }

    public static void Destroy(Component? component)
    {
        if (component != null) engine.QueueDestroy(component);
    }

    /// <summary>Keeps a root object (and its children) across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj)
    {
        if (obj.transform.parent != null) obj.transform.SetParent(null);
        obj.survivesLoads = true;
    }

    /// <summary>Makes a copy of a template at a position and rotation; its lifecycle runs once it is placed.</summary>
    public static GameObject Instantiate(Template template, Vector3 position, float rotation = 0f, Transform? parent = null)
    {
        return engine.Build(() =>
        {
            var obj = template.Build();
            if (parent != null) obj.transform.SetParent(parent, false);
            obj.transform.SetPositionAndRotation(position, rotation);
            return obj;
        });
    }

    /// <summary>
    /// The first active, enabled component of this type in the loaded scenes, including ones whose created
    /// call is still held while their scene is being built.
    /// </summary>
    public static T? FindObjectOfType<T>() where T : Behaviour
    {
        var objects = engine.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var obj = objects[i];
            if (obj.destroyPending) continue;
            var list = obj.components;
            for (int c = 0; c < list.Count; c++)
                if (list[c] is T t && Findable(t)) return t;
        }
        return null;
    }

    public static void FindObjectsOfType<T>(List<T> results) where T : Behaviour
    {
        var objects = engine.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var list = objects[i].components;
            for (int c = 0; c < list.Count; c++)
                if (list[c] is T t && Findable(t)) results.Add(t);
        }
    }

    static bool Findable(Behaviour b) =>
        b.enabled && !b.destroyPending && !b.dead && !b.gameObject.destroyPending && b.gameObject.activeInHierarchy;

    public static GameObject? FindWithTag(string tag)
    {
        var objects = engine.Objects;
        for (int i = 0; i < objects.Count; i++)
            if (objects[i].tag == tag && objects[i].activeInHierarchy && !objects[i].destroyPending) return objects[i];
        return null;
    }

    public static GameObject? Find(string name)
    {
        var objects = engine.Objects;
        for (int i = 0; i < objects.Count; i++)
            if (objects[i].name == name && objects[i].activeInHierarchy && !objects[i].destroyPending) return objects[i];
        return null;
    }
}
