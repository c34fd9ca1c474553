using Driftlink.Core;
using Driftlink.Platform;

namespace Driftlink.Frontend;

/// <summary>
/// The loading scene: reads the save record, runs the loading bar for <see cref="loadingTime"/>, then sends a
/// player who has never finished the tutorial to it and everyone else to the menu.
/// </summary>
public sealed class SplashScreen : Behaviour
{
    /// <summary>"0%" to "99%": the percent text never reaches 100, the scene changes first.</summary>
    static readonly NumberTexts PercentTexts = new("", 100, "%");

    public Slider loadingBar = null!;
    public UIText loadingPercent = null!;
    public float loadingTime = 5f;

    protected internal override void Start()
    {
        var save = GameData2.instance;
        if (save != null) save.Load();
        else GameLog.Log("SplashScreen found no save data");
        StartRoutine(Loading(loadingTime));
    }

    IEnumerator<Wait> Loading(float totalTime)
    {
        float stepWait = totalTime / 100f;
        float elapsed = 0f;
        while (elapsed < totalTime)
        {
            float done = elapsed / totalTime;
            loadingBar.value = done;
            loadingPercent.text = PercentTexts.Of(Math.Clamp((int)(done * 100f), 0, PercentTexts.Count - 1));
            yield return Wait.Seconds(stepWait);
            // The bar moves by a frame's length per step, whatever the step wait was.
            elapsed += Time.deltaTime;
        }
        Scene.Load(TutorialsPlayed() < 1 ? SceneNames.Tutorial : SceneNames.Main);
    }

    static int TutorialsPlayed()
    {
        var save = GameData2.instance;
        return save != null ? save.GetTutorialsPlayed() : 0;
    }
}
