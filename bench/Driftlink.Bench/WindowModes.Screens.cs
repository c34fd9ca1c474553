using Driftlink.Core;
using Driftlink.Desktop;
using Driftlink.Platform;
using Driftlink.Scenes;

namespace Driftlink.Bench;

static partial class WindowModes
{
    /// <summary>
    /// What drawing allocates in the screens off the play run, each loaded as the game loads it and left to
    /// settle: the results counting a run of 400 up with the shop open and scrolling, and the tutorial.
    /// </summary>
    static int ScreensAllocation(List<string> args)
    {
        int frames = IntOption(args, "--frames", 600);
        var dataFolder = Path.Combine(Path.GetTempPath(), "driftlink-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(dataFolder);
        var services = new DesktopServices(development: true);
        using var backend = new DesktopBackend(services);
        var scripted = new ScriptedBackend(backend, new ScriptedPlayer(), new RecordingAppServices(dataFolder, development: true)) { holdPlayer = true };
        var engine = new Engine(scripted, 1) { LogSink = _ => { } };
        SceneRegistry.RegisterAll(engine.Scenes);
        Driftlink.Content.SoundLibrary.Shared.PrepareAsync().Wait();

        engine.Scenes.LoadNow(SceneNames.GameEnd);
        engine.MakeCurrentAnd(() => Driftlink.Results.RunBooking.Book(GameData2.instance!, 400, 0, messageFound: false));
        // The shop opens after the first frame and scrolls down and up while the total counts up.
        engine.RunFrame(1f / 60f);
        var shop = engine.MakeCurrentAnd(() => Scene.FindObjectOfType<Driftlink.Results.ShopContoller>());
        shop?.Activation();
        var list = shop?.scrollRect;
        int frame = 0;
        Action scrolling = () =>
        {
            engine.RunFrame(1f / 60f);
            if (list != null) list.ScrollTo(list.maxScroll * 0.5f * (1f - MathF.Cos(++frame * 0.05f)));
        };
        Measure($"the results counting up with the shop scrolling ({(list != null ? list.maxScroll : 0):F0} px of list)", scrolling);

        engine.Scenes.LoadNow(SceneNames.Tutorial);
        Measure("the tutorial", () => engine.RunFrame(1f / 60f));
        engine.Shutdown();
        try
        {
            Directory.Delete(dataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
        return 0;

        void Measure(string what, Action frameOf)
        {
            // The first frames make the screen's pictures and glyphs; then two stretches are measured, the
            // second once every picture the screen shows has been made.
            for (int i = 0; i < 120; i++) frameOf();
            var stretches = new (long whole, long drawing, int pictures)[2];
            for (int k = 0; k < stretches.Length; k++)
            {
                int pictures = backend.Renderer.CachedSprites;
                scripted.renderBytes = 0;
                scripted.countBytes = true;
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < frames; i++) frameOf();
                stretches[k] = (GC.GetAllocatedBytesForCurrentThread() - before, scripted.renderBytes, backend.Renderer.CachedSprites - pictures);
                scripted.countBytes = false;
                Console.WriteLine($"managed allocation in {what}, frames {120 + k * frames} to {120 + (k + 1) * frames}: {stretches[k].whole} bytes, {stretches[k].drawing} of them in drawing; {stretches[k].pictures} new pictures");
            }
            Row($"managed allocation in drawing, {what}", $"{stretches[1].drawing} B over {frames} frames (the {frames} before: {stretches[0].drawing} B, {stretches[0].pictures} new pictures)", "0 B");
        }
    }
}
