using System.Numerics;
using Driftlink.Core;
using Driftlink.Daily;
using Driftlink.Platform;

namespace Driftlink.Results;

/// <summary>
/// The new-best screen: shows the ship the player flew (the day's ship after a daily run, the chosen one
/// otherwise), writes the best score in that ship's colour and puts the celebration over it. The run was booked when it ended (see <see cref="RunBooking"/>); this screen only shows it.
/// </summary>
public sealed class HighScoreManager : Behaviour
{
    public int highScore;
    public UIText highScoreValue = null!;
    public UIText highScoreText = null!;
    /// <summary>The screen's title: it names a daily run as one.</summary>
    public UIText runTitle = null!;
    public string dailyTitle = "DAILY RUN COMPLETE";
    public GameObject[] playerShips = [];
    public Color[] shipColours = [];
    public UIElement scorePosition = null!;
    public GameObject scoreAnimation = null!;

    protected internal override void Start()
    {
        var save = GameData2.instance;
        if (save is null)
        {
            GameLog.Log("HighScoreManager found no GameData2");
            return;
        }
        RunBooking.LoadIfNeverRead(save);
        highScore = save.GetHighScore();
        GameLog.Log("HighScore : " + highScore);
        int s = DailyRun.Day is { } day ? DailyChallenge.ShipOf(day) : save.GetSelectedShipIndex();
        if (DailyRun.IsDaily) runTitle.text = dailyTitle;
        if (s >= 0 && s < playerShips.Length) playerShips[s].SetActive(true);
        else GameLog.Log("No display ship for ship " + s);
        if (s >= 0 && s < shipColours.Length)
        {
            highScoreText.color = shipColours[s];
            // The number itself wears the ship's colour too.
            highScoreValue.color = shipColours[s];
        }
        highScoreValue.text = NumberText.Of(highScore);
        var camera = Camera.main;
        if (camera != null)
        {
            var world = camera.ScreenToWorldPoint(scorePosition.transform.position);
            scoreAnimation.transform.position = new Vector3(world.X, world.Y, -1f);
        }
    }

    protected internal override void Update()
    {
        var input = InputManager.instance;
        if (input != null && input.Esacpe())
        {
            AudioManager.Play(SoundNames.ButtonClick);
            LoadEndScene();
        }
    }

    public void LoadEndScene() => Scene.Load(SceneNames.GameEnd);
}
