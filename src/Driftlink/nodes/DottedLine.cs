using System.Numerics;
using Driftlink.Platform;

namespace Driftlink.Nodes;

/// <summary>A line of dots between two points; more dots for longer lines.</summary>
public sealed class DottedLine : Behaviour
{
    const int DefaultDotCount = 30;

    /// <summary>One dot with a sprite; copies of it make the line.</summary>
    public Template dotTemplate = null!;
    public List<GameObject> allDotsList = new(DefaultDotCount + 1);
    public List<GameObject> visibleDots = new(DefaultDotCount + 1);

    readonly List<SpriteRenderer> dotSprites = new(DefaultDotCount + 1);
    bool dotsMade;
    bool hasColour;
    Color colour;

    protected internal override void Start() => MakeDots();

    protected internal override void OnEnable()
    {
        for (int i = 0; i < allDotsList.Count; i++) allDotsList[i].SetActive(true);
    }

    protected internal override void OnDisable()
    {
        for (int i = 0; i < allDotsList.Count; i++)
            if (allDotsList[i].IsAlive) allDotsList[i].SetActive(false);
    }

    void MakeDots()
    {
        if (dotsMade) return;
        dotsMade = true;
        CreateDots(DefaultDotCount);
    }

    /// <summary>Makes dotCount + 1 dots at the origin.</summary>
    public void CreateDots(int dotCount)
    {
        for (int i = 0; i <= dotCount; i++)
        {
            var dot = Scene.Instantiate(dotTemplate, Vector3.Zero, 0f, transform);
            // Hidden until a line is laid out.
            dot.SetActive(false);
            allDotsList.Add(dot);
            var sprite = dot.GetComponent<SpriteRenderer>();
            if (sprite != null)
            {
                dotSprites.Add(sprite);
                if (hasColour) sprite.color = colour;
            }
        }
    }

    /// <summary>
    /// Shows trunc(distance) + 3 dots (at most all of them) evenly from startPos toward endPos: the first on
    /// startPos, the last one step short of endPos. Lines longer than 20 units get bigger dots.
    /// </summary>
    public void ArrangeDots(Vector3 startPos, Vector3 endPos)
    {
        MakeDots();
        visibleDots.Clear();
        float d = Vector3.Distance(startPos, endPos);
        int wanted = (int)MathF.Min(MathF.Truncate(d) + 3f, allDotsList.Count);
        for (int i = 0; i < allDotsList.Count; i++)
        {
            var dot = allDotsList[i];
            bool show = i < wanted;
            dot.SetActive(show);
            if (show) visibleDots.Add(dot);
        }
        int n = visibleDots.Count;
        for (int i = 0; i < n; i++) visibleDots[i].transform.position = Mathf.LerpUnclamped(startPos, endPos, i / (float)n);
        float size = 0.01f * d;
        if (size > 0.2f)
            for (int i = 0; i < n; i++) visibleDots[i].transform.localScale = new Vector3(size, size, 0f);
    }

    public void SetColour(Color colour)
    {
        this.colour = colour;
        hasColour = true;
        for (int i = 0; i < dotSprites.Count; i++) dotSprites[i].color = colour;
    }
}
