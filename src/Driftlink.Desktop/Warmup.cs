using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using Driftlink.Core;
using Driftlink.Drawing;
using Driftlink.Platform;
using Driftlink.Scenes;
using Driftlink.Services.GameServices;
using Driftlink.Services.GameServices.Online;
using Driftlink.Session;

namespace Driftlink.Desktop;

/// <summary>Compiles the code the first frames run on worker threads, so those frames do not wait for it.</summary>
internal static class Warmup
{
    /// <summary>
    /// Scripted play is rehearsed after the menu until its score passes this, so the rehearsal holds the start of a
    /// run, its first hits, links paid out and broken, and gems flown through (the scripted player's first hit
    /// comes about half a minute in); at most for this many frames.
    /// </summary>
    const int RehearsedScore = 10, MaxRehearsedPlayFrames = 6000;
    /// <summary>The stretches of play that follow, and the pause before each, until one compiles fewer methods than this.</summary>
    const int SettleFrames = 120, SettleRounds = 12, SettledBelow = 3;
    static readonly TimeSpan SettlePause = TimeSpan.FromMilliseconds(250);

    /// <summary>
    /// The engine layer, the drawing library and the window's own code, which every frame runs: on two
    /// threads, as this runs while the window opens, which more threads beside it made later.
    /// </summary>
    public static void CompileDrawingCode() => CompileTypes(includeWindow: true, typeof(Engine).Assembly, _ => true, parallelism: 2);

    // The online board's client runs little unless a board is set, and what it runs the menu's rehearsal
    // compiles; compiled ahead, its types would load the HTTP and JSON libraries into every launch.
    static readonly string OnlineNamespace = typeof(OnlineGameServicesClient).Namespace!;

    /// <summary>
    /// After the first frame: the rest of the game's code is compiled and the menu and play rehearsed; done
    /// once the sounds are made too, when only the garbage of starting is left to collect (see
    /// <see cref="GameSession.CollectWhenDone"/>).
    /// </summary>
    public static void AfterFirstFrame()
    {
        CompileTypes(includeWindow: false, typeof(GameManager).Assembly, space => space != OnlineNamespace, parallelism: 2);
        RehearseSound();
        RehearseMenu();
        try
        {
            Driftlink.Content.SoundLibrary.Shared.PrepareAsync().Wait();
        }
        catch (AggregateException)
        {
            // A clip that failed to make is the sound bank's to report; the warm-up is done all the same.
        }
    }

    /// <summary>
    /// Plays and draws the first scene's first frames once, in a windowless engine of its own, into a sink
    /// that keeps nothing and at a tiny size (so its pictures cost next to nothing to make), while the window
    /// opens: the code those frames run, the drawing's generic collections and closures among it (which
    /// compiling type by type misses), is compiled before the real frames need it.
    /// </summary>
    public static void RehearseFirstScene(string scene)
    {
        try
        {
            using var host = new GameHost(SceneRegistry.RegisterAll);
            using var renderer = DrawnInRehearsal(host);
            host.Load(scene);
            // As the game does: made ahead before the first frame, then what its starts show on the frame after.
            renderer.Prepare(host.Engine, RehearsalWidth, RehearsalHeight, waitForPictures: false);
            host.Step(RehearsedFirstFrames);
        }
        catch (Exception)
        {
            // Only a head start, as compiling is.
        }
    }

    // Enough frames to see the scene through its opening curtain.
    const int RehearsalWidth = 54, RehearsalHeight = 96, RehearsedFirstFrames = 12;

    /// <summary>A renderer drawing the rehearsal's frames at a tiny size into a sink and pages that keep nothing.</summary>
    static Renderer DrawnInRehearsal(GameHost host)
    {
        var renderer = DesktopBackend.MakeRenderer(new QuadRecorder(), new NoPages());
        host.Backend.OnRender = () => renderer.Draw(host.Engine, RehearsalWidth, RehearsalHeight);
        return renderer;
    }

    /// <summary>Texture pages that only hand out numbers: the rehearsal's pictures go nowhere.</summary>
    sealed class NoPages : ITexturePages
    {
        uint next;

        public uint Create(int size) => ++next;

        public void Write(uint page, int x, int y, int width, int height, byte[] pixels)
        {
        }

        public void Delete(uint page)
        {
        }
    }

    /// <summary>Sounds played and stopped through the rehearsal's sound thread: more than it takes to be recompiled optimised.</summary>
    const int RehearsedSounds = 100;

    /// <summary>
    /// Plays, turns down and stops a silent clip through a sound thread of its own over a device that plays
    /// nothing: the sound code every hit and link of a run calls is recompiled optimised while the menu is up
    /// (in the rehearsal's pauses), not in the player's first seconds of play. The menu's rehearsal cannot
    /// reach it, as its engine has no sound device.
    /// </summary>
    static void RehearseSound()
    {
        try
        {
            using var sound = new SoundThread(new SilentDevice());
            var clip = new AudioClip("rehearsal", new float[64]);
            for (int i = 0; i < RehearsedSounds; i++)
            {
                int voice = sound.Play(clip, 0f, 1f, loop: false, priority: 128);
                sound.SetVolume(voice, 0f);
                if (sound.IsPlaying(voice)) sound.Stop(voice);
                sound.Update();
            }
        }
        catch (Exception)
        {
            // Only a head start, as compiling is.
        }
    }

    /// <summary>A sound device that is ready and plays nothing: each voice is over as soon as it starts.</summary>
    sealed class SilentDevice : IAudioDevice
    {
        int next;

        public bool IsReady => true;
        public int Play(AudioClip clip, float volume, float pitch, bool loop, int priority) => ++next;
        public void Stop(int voice) { }
        public bool IsPlaying(int voice) => false;
        public void SetVolume(int voice, float volume) { }
        public void Update() { }
    }

    /// <summary>
    /// Runs, once and on throwaway data, the loading code the first scenes run on the main thread (the
    /// leaderboard database their first frame opens, the save record the loading scene reads), so its
    /// libraries are loaded and its code compiled before it is needed.
    /// </summary>
    public static void RunLoadingCode()
    {
        LeaderboardStore.Warm();
        SaveDataReader.TryRead(SaveDataWriter.Encode(new SaveData()), out _);
    }

    /// <summary>
    /// Builds the menu once, and runs its first frames, in a windowless engine of its own on a throwaway data
    /// folder, so the code its build and first frames run (generic collections and routines among it, which
    /// compiling type by type misses) is compiled before the loading bar ends. Then a scripted player plays
    /// there, so the code of play is compiled too.
    /// </summary>
    /// <remarks>
    /// Code is first compiled quickly and recompiled optimised, on the runtime's own thread, once it has been
    /// called often (counted from its first call, as the game's runtime settings ask). So the play goes on in
    /// short stretches with pauses between them until a stretch compiles next to nothing: the recompiling of
    /// the code every frame runs (the menu's, drawn meanwhile, and play's) is then done while the menu is up,
    /// not in the player's first seconds of play.
    /// </remarks>
    static void RehearseMenu()
    {
        try
        {
            using var host = new GameHost(SceneRegistry.RegisterAll);
            // Drawn too, so the drawing of play is recompiled here as well.
            using var renderer = DrawnInRehearsal(host);
            host.Load(SceneNames.Main);
            host.Step(3);
            host.Backend.InputScript = new ScriptedPlayer().Feed;
            host.RunUntil(() => host.Find<GameManager>()?.score >= RehearsedScore, MaxRehearsedPlayFrames);
            for (int round = 0; round < SettleRounds; round++)
            {
                long before = System.Runtime.JitInfo.GetCompiledMethodCount();
                Thread.Sleep(SettlePause);
                host.Step(SettleFrames);
                if (System.Runtime.JitInfo.GetCompiledMethodCount() - before < SettledBelow) break;
            }
        }
        catch (Exception)
        {
            // Only a head start, as compiling is.
        }
    }

    static void CompileTypes(bool includeWindow, System.Reflection.Assembly assembly, Func<string, bool> inNamespace, int parallelism)
    {
        try
        {
            var types = new List<Type>();
            if (includeWindow)
            {
                types.AddRange(typeof(Warmup).Assembly.GetTypes());
                types.AddRange(typeof(Renderer).Assembly.GetTypes());
                // The library's own code that the window's calls run: its boolean passed to the native side.
                types.Add(typeof(Raylib_cs.CBool));
            }
            types.AddRange(TypesOf(assembly, inNamespace));
            Parallel.ForEach(types, new ParallelOptions { MaxDegreeOfParallelism = parallelism }, Compile);
        }
        catch (Exception)
        {
            // Only a head start: whatever is not compiled here is compiled when first run.
        }
    }

    /// <summary>
    /// The assembly's types in the namespaces asked for, picked by name from its metadata and loaded one by
    /// one: loading them all at once (GetTypes) loads every library any of them names.
    /// </summary>
    static unsafe List<Type> TypesOf(System.Reflection.Assembly assembly, Func<string, bool> inNamespace)
    {
        var types = new List<Type>();
        if (!assembly.TryGetRawMetadata(out byte* blob, out int length)) return types;
        var reader = new MetadataReader(blob, length);
        foreach (var handle in reader.TypeDefinitions)
        {
            // A nested type is in its outermost type's namespace.
            var outer = reader.GetTypeDefinition(handle);
            while (outer.GetDeclaringType() is { IsNil: false } declaring) outer = reader.GetTypeDefinition(declaring);
            if (!inNamespace(reader.GetString(outer.Namespace)) || reader.StringComparer.Equals(outer.Name, "<Module>")) continue;
            try
            {
                types.Add(assembly.ManifestModule.ResolveType(MetadataTokens.GetToken(handle)));
            }
            catch (Exception)
            {
                // A type that does not load is compiled, if ever, when first run.
            }
        }
        return types;
    }

    static void Compile(Type type)
    {
        if (type.ContainsGenericParameters) return;
        MapInterfaces(type);
        const System.Reflection.BindingFlags all = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Static
            | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly;
        foreach (var m in type.GetMethods(all))
            if (!m.IsAbstract && !m.ContainsGenericParameters) Prepare(m);
        foreach (var c in type.GetConstructors(all)) Prepare(c);
    }

    /// <summary>
    /// The methods that implement an interface (a backend's, a sink's, a device's) are only compiled ahead
    /// once their type's interface map has been asked for; until then preparing them does nothing.
    /// </summary>
    static void MapInterfaces(Type type)
    {
        if (type.IsInterface) return;
        foreach (var contract in type.GetInterfaces())
        {
            try
            {
                _ = type.GetInterfaceMap(contract);
            }
            catch (Exception)
            {
                // Its methods are compiled when first run.
            }
        }
    }

    static void Prepare(System.Reflection.MethodBase method)
    {
        if (method.GetMethodBody() == null) return;
        try
        {
            System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(method.MethodHandle);
        }
        catch (Exception)
        {
            // A method the runtime will not compile ahead is compiled when first run.
        }
    }
}
