using Driftlink.Collectibles;
using Driftlink.Core;
using Driftlink.Platform;
using Driftlink.Results;
using Driftlink.Scenes;
using Driftlink.Tests.Rigs;

namespace Driftlink.Tests.Results;

/// <summary>The older results controller on the older save owner, in the results scene (whose pool it uses).</summary>
public sealed class EndGameManagerTests
{
    /// <summary>Opens the results scene and puts the older controller in it, with texts and a bar of its own.</summary>
    static EndGameManager Show(ResultsRig rig)
    {
        rig.Open(SceneNames.GameEnd);
        var manager = rig.host.Build(() =>
        {
            var canvas = SceneKit.Canvas("Older Results").transform;
            UIText Text(string name) => SceneKit.Text(canvas, name, 0, 0, "", 40, Color.white);
            var m = new GameObject("EndGameManager").AddComponent<EndGameManager>();
            m.sessionScoreText = Text("Session");
            m.highScoreText = Text("Best");
            m.messageText = Text("Message");
            m.messagesCollected = Text("Collected");
            m.logIDText = Text("LogID");
            m.progressValue = Text("Value");
            m.progressSlider = SceneKit.Object("Bar", canvas).AddComponent<Slider>();
            m.messageNotFoundSprite = SceneKit.Object("Not Found", canvas);
            m.gameText = Driftlink.Content.MessageLog.Text;
            return m;
        });
        rig.Step();
        return manager;
    }

    [Fact]
    public void ItCountsTheOlderRecordAndCountsAFoundMessageOnce()
    {
        using var rig = new ResultsRig();
        var owner = rig.host.Build(() =>
        {
            var o = new GameObject("GameData").AddComponent<GameData>();
            Scene.DontDestroyOnLoad(o.gameObject);
            return o;
        });
        rig.Step();
        // The older owner books a run of 150 onto 100: its thresholds are 120, 240, 360 …
        owner.Save(new SaveData { totalGems = 100, messageIndex = 2 });
        owner.Save(150, 0);
        MessageData.instance!.SetMessageFound(true);

        var manager = Show(rig);
        rig.RunSeconds(3f);
        var record = owner.Load();
        Assert.Equal((250, 150, 3), (record.totalGems, record.highscore, record.messageIndex));
        Assert.Equal("Collected 4 / " + ResultsRig.MessageLines, manager.messagesCollected!.text);
        Assert.StartsWith("LOG ID : ", manager.logIDText!.text);
        Assert.Equal("0", manager.sessionScoreText!.text);
        Assert.Equal("250 / 360", manager.progressValue!.text);
        Assert.Equal(["ship-1", "ship-2"], rig.unlockedShips);

        // Shown again, it finds no message to count.
        Show(rig);
        Assert.Equal(3, owner.Load().messageIndex);
    }
}
