/*
 * Takes one game host through its screens and draws each with the real fonts, measuring where the
 * ink of every text falls. Walk owns the host, the renderer and a temporary data folder; its Check
 * steps and draws the game, then adds what it finds to a list of faults instead of throwing. The
 * test asserts on that list only at the end, so one run reports the faults of all the screens it
 * reached. The steps depend on their order, since each screen is reached from the state the last
 * one left.
 */
using Driftlink.Core;
using Driftlink.Daily;
using Driftlink.Desktop.Drawing;
using Driftlink.Drawing;
using Driftlink.Frontend;
using Driftlink.Platform;
using Driftlink.Results;
using Driftlink.Scenes;
using Driftlink.Services.GameServices;
using Driftlink.Session;

namespace Driftlink.Desktop.Tests;

/// <summary>
/// Every screen of the game drawn with the game's own fonts at each text size: no text leaves the panel it sits
/// on or the screen, and no text covers another.
/// </summary>
public sealed class TextSizeLayoutTests
{
    const int Width = 1080, Height = 1920;
    /// <summary>Room a control's label leaves at each side, in the control's heights.</summary>
    const float LabelMargin = 0.12f;

    /// <summary>
    /// Numbers the pages and drops their pixels: the checks need the bounds of the text, not its
    /// picture.
    /// </summary>
    sealed class NoPages : ITexturePages
    {
        uint next = 1;
        public uint Create(int size) => next++;
        public void Write(uint page, int x, int y, int width, int height, byte[] pixels) { }
        public void Delete(uint page) { }
    }

    /// <summary>
    /// A rectangle in pixels from the top left, y growing downwards, so y0 is the upper edge.
    /// </summary>
    readonly record struct Box(float x0, float y0, float x1, float y1)
    {
        /// <summary>
        /// Up to slack pixels over each edge are forgiven.
        /// </summary>
        public bool Inside(Box outer, float slack = 2f) =>
            x0 >= outer.x0 - slack && y0 >= outer.y0 - slack && x1 <= outer.x1 + slack && y1 <= outer.y1 + slack;

        /// <summary>
        /// The overlap must exceed slack both across and down. Boxes spanning x 0 to 100 and 99 to
        /// 200 share one pixel and do not count as covering; boxes apart give a negative overlap.
        /// </summary>
        public bool Covers(Box other, float slack = 2f) =>
            MathF.Min(x1, other.x1) - MathF.Max(x0, other.x0) > slack && MathF.Min(y1, other.y1) - MathF.Max(y0, other.y0) > slack;

        public override string ToString() => $"({x0:0},{y0:0})-({x1:0},{y1:0})";
    }

    sealed class Walk : IDisposable
    {
        public readonly GameHost host;
        readonly Renderer renderer = new(new QuadRecorder(), new NoPages(), FontFile.Load("DejaVuSans.ttf"), FontFile.Load("DejaVuSans-Bold.ttf"));
        public readonly List<string> faults = new();
        readonly string folder = Path.Combine(Path.GetTempPath(), "driftlink-layout-" + Guid.NewGuid().ToString("N"));
        // A first copy holding the data folder makes this one say along the bottom that it does not save.
        readonly DataFolder? firstCopy;

        public Walk(int textSize, bool secondCopy)
        {
            Directory.CreateDirectory(folder);
            // The folder must be claimed before the host is built, or the host would be the first
            // copy itself.
            if (secondCopy) firstCopy = DataFolder.Claim(folder);
            host = new GameHost(SceneRegistry.RegisterAll, dataFolder: folder);
            // Set before any scene is loaded, so every screen is built at this size.
            host.Engine.MakeCurrentAnd(() => PlayerSettings.Current.SetTextSize(textSize));
        }

        /// <summary>
        /// The host and the first copy let go of the data folder before it is deleted.
        /// </summary>
        public void Dispose()
        {
            renderer.Dispose();
            host.Dispose();
            firstCopy?.Dispose();
            Directory.Delete(folder, recursive: true);
        }

        public void Do(Action action) => host.Engine.MakeCurrentAnd(action);

        /// <summary>Draws the screen as it stands and notes every text that leaves its panel or covers another.</summary>
        public void Check(string screen)
        {
            host.Step(2);
            renderer.Draw(host.Engine, Width, Height);
            var shown = new List<(UIText text, Box ink)>();
            var drawn = new List<UIElement>();
            // The position in this list stands for the order of painting: what has a higher index
            // lies on top. CoveredLater and CutLater rest on that.
            foreach (var canvas in host.Engine.Rendering.canvases) InDrawingOrder(canvas.transform, drawn);
            for (int i = 0; i < drawn.Count; i++)
            {
                // Turned text is left out because its upright bounding box would claim room the
                // letters do not fill; nearly transparent text is left out as unseen.
                if (drawn[i] is not UIText text || text.drawColor.a < 0.05f || text.transform.rotation != 0f) continue;
                if (!renderer.InkBounds(text, out float x0, out float y0, out float x1, out float y1)) continue;
                var ink = new Box(x0, y0, x1, y1);
                // Asked before the cut, so that text hidden whole is no fault while text hidden in
                // part is one.
                if (CoveredLater(drawn, i, ink)) continue;
                if (CutLater(drawn, i, ink) is { } cut) faults.Add($"{screen}: \"{text.text}\" {ink} is cut by {cut.name} {Rect(cut)}");
                var panel = PanelOf(text);
                // Out of sight: a panel waiting off screen, a row scrolled out of its list.
                if (!ink.Covers(new Box(0, 0, Width, Height)) || ScrollListOf(text) is { } list && !ink.Covers(list)) continue;
                // Only the first of these three faults is noted for a text, from the widest limit
                // to the narrowest: screen, panel, control.
                if (!ink.Inside(new Box(0, 0, Width, Height)))
                    faults.Add($"{screen}: \"{text.text}\" leaves the screen at {ink}");
                else if (!ink.Inside(panel))
                    faults.Add($"{screen}: \"{text.text}\" ({text.name}) leaves its panel {panel} at {ink}");
                else if (ButtonOf(text) is { } button && !ink.Inside(Inset(Rect(button), button.scaledSize.Y * LabelMargin), 0f))
                    faults.Add($"{screen}: \"{text.text}\" reaches the edges of its control {Rect(button)} at {ink}");
                // Compared only with the texts already accepted, so each pair is reported once,
                // and texts out of sight, which were skipped above, take no part.
                foreach (var (other, otherInk) in shown)
                    if (ink.Covers(otherInk)) faults.Add($"{screen}: \"{text.text}\" {ink} covers \"{other.text}\" {otherInk}");
                shown.Add((text, ink));
            }
        }

        /// <summary>
        /// Depth first, with an object's image before its text and both before its children. An
        /// inactive object ends the walk for everything below it.
        /// </summary>
        static void InDrawingOrder(Transform t, List<UIElement> into)
        {
            if (!t.gameObject.activeInHierarchy) return;
            if (t.gameObject.GetComponent<UIImage>() is { isActiveAndEnabled: true } image) into.Add(image);
            if (t.gameObject.GetComponent<UIText>() is { isActiveAndEnabled: true } text) into.Add(text);
            for (int i = 0; i < t.childCount; i++) InDrawingOrder(t.GetChild(i), into);
        }

        /// <summary>Hidden under an image drawn after it (a modal panel's dimmer, a curtain, a panel slid over it, a notice).</summary>
        static bool CoveredLater(List<UIElement> drawn, int at, Box ink)
        {
            // One image has to hold the whole ink, without slack, at half opacity or more.
            // Additive images only add light and so hide nothing.
            for (int i = at + 1; i < drawn.Count; i++)
                if (drawn[i] is UIImage { additive: false } image && image.drawColor.a >= 0.5f && ink.Inside(Rect(image), 0f)) return true;
            return false;
        }

        /// <summary>An image drawn after the text over part of it: the text shows only in part.</summary>
        static UIImage? CutLater(List<UIElement> drawn, int at, Box ink)
        {
            // A lower opacity is enough here than for hiding, as a faint image over some of the
            // letters already spoils them. Screen-wide images are passed over, since a dimmer lies
            // over everything alike.
            for (int i = at + 1; i < drawn.Count; i++)
                if (drawn[i] is UIImage { additive: false } image && image.drawColor.a >= 0.25f && !IsScreenWide(image) && ink.Covers(Rect(image))) return image;
            return null;
        }

        /// <summary>The control whose label the text is, if it is one.</summary>
        static Button? ButtonOf(UIText text) =>
            text.name == "Label" ? text.transform.parent?.gameObject.GetComponent<Button>() : null;

        /// <summary>
        /// Narrows the sides only. A control 300 wide and 100 high, starting at x 0, leaves its
        /// label x 12 to 288 with a margin of 0.12.
        /// </summary>
        static Box Inset(Box b, float by) => new(b.x0 + by, b.y0, b.x1 - by, b.y1);

        /// <summary>
        /// Full width and at least 1536 of the 1920 in height; such an image is a backdrop or
        /// curtain, not a panel.
        /// </summary>
        static bool IsScreenWide(UIElement e) => e.scaledSize.X >= Width - 1 && e.scaledSize.Y >= Height * 0.8f;

        /// <summary>
        /// Turns the engine's upward y into the downward y of the ink boxes. A centre at (540, 300)
        /// with size 200 × 100 becomes (440,1570)-(640,1670).
        /// </summary>
        static Box Rect(UIElement e)
        {
            var s = e.scaledSize;
            var centre = e.center;
            return new Box(centre.X - s.X / 2, Height - (centre.Y + s.Y / 2), centre.X + s.X / 2, Height - (centre.Y - s.Y / 2));
        }

        /// <summary>
        /// Climbs from the text through its parents; null means the text is in no list and cannot
        /// be scrolled out of sight.
        /// </summary>
        static Box? ScrollListOf(UIText text)
        {
            for (var t = text.transform; t != null; t = t.parent)
                if (t.gameObject.GetComponent<ScrollList>() is { } list) return Rect(list);
            return null;
        }

        /// <summary>The rectangle the text sits on: the nearest image under it among its own object and its parents, else the screen.</summary>
        static Box PanelOf(UIText text)
        {
            for (var t = text.transform; t != null; t = t.parent)
            {
                var image = t.gameObject.GetComponent<UIImage>();
                // Images that are off, screen-wide, faint or not under the middle of the text are
                // passed over and the climb goes on, so a caption beside its icon is held to the
                // panel behind both.
                if (image == null || !image.isActiveAndEnabled || IsScreenWide(image) || image.drawColor.a < 0.2f || !image.Contains(text.center)) continue;
                return Rect(image);
            }
            return new Box(0, 0, Width, Height);
        }
    }

    /// <summary>
    /// Throws with the type's name, so a screen that lacks the object fails clearly at this step.
    /// </summary>
    static T Find<T>(Walk walk) where T : Behaviour => walk.host.Find<T>() ?? throw new InvalidOperationException("no " + typeof(T).Name);

    static void PressBack(Walk walk)
    {
        walk.host.PressKey(KeyCode.Escape).Flush();
        walk.host.Step();
    }

    /// <summary>The back key answers the sign-in, which a copy that does not save never asks.</summary>
    static void DeclineSignIn(Walk walk)
    {
        // The key is pressed only while the panel is open. On the menu a back press with nothing
        // open brings up the exit question, which would spoil the checks after it.
        if (walk.host.Find<LocalGameServicesClient>()?.signInPanel is { isOpen: true }) PressBack(walk);
    }

    [Theory]
    [InlineData(100, false)]
    [InlineData(125, false)]
    [InlineData(150, false)]
    [InlineData(100, true)]
    [InlineData(150, true)]
    public void NoTextLeavesItsPanelOrCoversAnotherOnAnyScreen(int textSize, bool secondCopy)
    {
        using var walk = new Walk(textSize, secondCopy);
        var host = walk.host;

        host.Load(SceneNames.Logo);
        walk.Check("logo");
        host.Load(SceneNames.SplashScreen);
        walk.Check("loading");

        // A first launch: the tutorial, asked to sign in on its way in.
        host.Load(SceneNames.Tutorial);
        walk.Check("tutorial, signing in");
        DeclineSignIn(walk);
        // The tutorial changes as it runs, so it is looked at after 3, 6, 9 and 12 seconds.
        for (int i = 0; i < 4; i++)
        {
            host.RunSeconds(3f);
            walk.Check("tutorial after " + (3 * (i + 1)) + " s");
        }
        var lesson = Find<Driftlink.Tutorial.TutorialManager>(walk).instructionPanel!;
        walk.Do(() =>
        {
            lesson.SetCaption("Swipe to dash: the ship flies the way you swipe, then drifts");
            lesson.OpenPanel();
        });
        walk.Check("tutorial, a lesson's panel");

        host.Load(SceneNames.Main);
        walk.Check("menu, signing in");
        DeclineSignIn(walk);
        // Once the scene's opening curtain has lifted.
        host.RunSeconds(1.5f);
        walk.Check("menu");
        var settings = Find<SettingsController>(walk);
        walk.Do(() => settings.ActivateSettingsPanel(true));
        walk.Check("settings");
        walk.Do(() => settings.ActivateKeysPanel(true));
        walk.Check("keys");
        walk.Do(() => settings.keysPanel!.GetComponent<KeyBindingPanel>()!.Capture(GameAction.DashRight));
        walk.Check("keys, waiting for one");
        // Ends the wait for a key, so the keys panel can then be closed as usual.
        PressBack(walk);
        walk.Do(() => settings.ActivateKeysPanel(false));
        walk.Do(() => settings.ActivateCreditsPanel(true));
        walk.Check("credits");
        walk.Do(() => settings.ActivateCreditsPanel(false));
        // With the panels closed, back asks whether to leave the game; the second press below
        // takes the question away again.
        PressBack(walk);
        walk.Check("exit question");
        PressBack(walk);

        var game = Find<GameManager>(walk);
        walk.Do(() => game.startButton!.Click());
        host.RunSeconds(2f);
        walk.Check("play");
        PressBack(walk);
        walk.Check("paused");
        // Returns from the pause to play before the death is announced, so the offer to continue
        // comes up as it would in a run.
        PressBack(walk);
        walk.Do(() => EventManager.TriggerEvent(EventNames.PlayerDied));
        host.RunSeconds(2f);
        walk.Check("continue offer");

        host.Load(SceneNames.HighScore);
        host.RunSeconds(4f);
        walk.Check("new best");
        walk.Do(() => Find<Driftlink.Services.Sharing.Sharing>(walk).MakeToast());
        walk.Check("new best, a notice");
        // The online board's line, as long as it gets.
        var online = Find<Driftlink.Services.GameServices.Online.OnlineGameServicesClient>(walk);
        // Set by hand, so no board has to answer. The note outlasts the next load, and the results
        // are checked with it too.
        walk.Do(() => online.PlaceNote = "Online: #12,345 of 67,890  ·  best 123,456");
        walk.Check("new best, its online place");

        host.Load(SceneNames.GameEnd);
        host.RunSeconds(4f);
        walk.Check("results, the online place");
        walk.Do(() =>
        {
            online.PlaceNote = Driftlink.Services.GameServices.Online.OnlineGameServicesClient.LocalOnlyNote;
            // Begun before the results are loaded again, so that the screen is built for a daily
            // run.
            DailyRun.Begin(new DateOnly(2027, 1, 5));
        });
        host.Load(SceneNames.GameEnd);
        host.RunSeconds(4f);
        walk.Check("results of a daily run, counted on this machine only");
        walk.Do(() => DailyRun.Begin(null));
        // The replay controls, which show once there is a run to watch.
        var replays = new List<Driftlink.Replays.ReplayControl>();
        // The controls are still hidden here, so inactive ones have to be included, and an empty
        // list fails the test before the check below could pass with nothing shown.
        foreach (var canvas in host.Engine.Rendering.canvases) canvas.gameObject.GetComponentsInChildren(replays, includeInactive: true);
        Assert.NotEmpty(replays);
        walk.Do(() => replays.ForEach(r => r.gameObject.SetActive(true)));
        walk.Check("results, with the replays");
        var end = Find<EndGame>(walk);
        walk.Do(() => end.ratingPanel!.SetActive(true));
        walk.Check("rating");
        walk.Do(() => end.ratingPanel!.GetComponent<RatingPanel>()!.RateGame());
        walk.Check("rated, the thanks");
        var shop = Find<ShopContoller>(walk);
        walk.Do(shop.Activation);
        host.RunSeconds(1.5f);
        walk.Check("shop");
        // The same call opens and closes the shop. It is closed, and given time to go, before the
        // leaderboard is shown, because text under a panel counts as hidden and would not be
        // checked.
        walk.Do(shop.Activation);
        host.RunSeconds(1.5f);
        walk.Do(() => Scene.FindObjectOfType<LocalGameServicesClient>()!.leaderboardScreen!.Show([new LeaderboardEntry(1, 1, "Zoë", 12345)], null, default));
        walk.Check("leaderboard");

        Assert.True(walk.faults.Count == 0, string.Join("\n", walk.faults));
    }
}
