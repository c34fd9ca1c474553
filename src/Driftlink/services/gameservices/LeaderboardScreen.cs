using System.Globalization;
using System.Numerics;
using Driftlink.Platform;

namespace Driftlink.Services.GameServices;

/// <summary>One line of the leaderboard screen; its texts are set by <see cref="LeaderboardScreen"/>.</summary>
public sealed class LeaderboardRow : Behaviour
{
    public UIText? rank;
    public UIText? playerName;
    public UIText? score;
    public UIImage? back;
}

/// <summary>
/// The game's own leaderboard screen: the best scores as a scrolling list with the signed-in player's line
/// marked, and that player's place and best under it. Closed with its control or the back key; the sign-out
/// control forgets the remembered player.
/// </summary>
public sealed class LeaderboardScreen : Behaviour
{
    public LocalGameServicesClient? client;
    public GameObject? panel;
    public ScrollList? list;
    /// <summary>A copy carries a <see cref="LeaderboardRow"/>; one per line shown.</summary>
    public Template? rowTemplate;
    public float rowHeight = 100f;
    public UIText? standingText;
    /// <summary>Shown instead of the list while nobody has a score.</summary>
    public GameObject? emptyNote;
    public Button? closeButton;
    public Button? signOutButton;
    public Color rowColour = Color.clear;
    public Color playerRowColour = Color.white.WithAlpha(0.15f);
    public Color playerTextColour = Color.white;
    public Color textColour = Color.white;

    readonly List<LeaderboardRow> rows = new();

    public bool isOpen => panel != null && panel.activeSelf;

    /// <summary>The lines as they stand, top first (for tests and tools).</summary>
    public IReadOnlyList<LeaderboardRow> Rows => rows;

    protected internal override void Awake()
    {
        closeButton?.AddListener(Close);
        signOutButton?.AddListener(SignOut);
        panel?.SetActive(false);
    }

    public void Show(IReadOnlyList<LeaderboardEntry> entries, PlayerProfile? player, PlayerStanding standing)
    {
        if (panel == null) return;
        int playerLine = FillRows(entries, player);
        emptyNote?.SetActive(entries.Count == 0);
        if (standingText != null)
        {
            standingText.richText = false;
            standingText.text = player == null ? ""
                : standing.HasScore ? player.name + "  ·  #" + standing.rank.ToString(CultureInfo.InvariantCulture) + "  ·  best " + Number(standing.best)
                : player.name + "  ·  no score yet";
        }
        panel.SetActive(true);
        // Open where the player's own line is in view.
        if (list != null) list.ScrollTo(playerLine < 0 ? 0f : (playerLine + 0.5f) * rowHeight - list.size.Y * 0.5f);
    }

    public void Close() => panel?.SetActive(false);

    protected internal override void Update()
    {
        if (!isOpen || !Input.backDown) return;
        Input.UseBack();
        Close();
    }

    void SignOut()
    {
        client?.SignOut();
        Close();
    }

    /// <summary>Shows one row per entry; the index of the player's row, or -1.</summary>
    int FillRows(IReadOnlyList<LeaderboardEntry> entries, PlayerProfile? player)
    {
        int playerLine = -1;
        if (list == null || list.content == null || rowTemplate == null) return playerLine;
        float top = list.size.Y * 0.5f;
        for (int i = 0; i < entries.Count; i++)
        {
            if (i == rows.Count)
            {
                var made = Scene.Instantiate(rowTemplate, Vector3.Zero, 0f, list.content).GetComponent<LeaderboardRow>();
                if (made == null) return playerLine;
                rows.Add(made);
            }
            var row = rows[i];
            var entry = entries[i];
            bool own = player != null && entry.profileId == player.id;
            if (own) playerLine = i;
            row.transform.localPosition = new Vector3(0f, top - rowHeight * (i + 0.5f), 0f);
            Set(row.rank, "#" + entry.rank.ToString(CultureInfo.InvariantCulture), own);
            Set(row.playerName, entry.name, own);
            Set(row.score, Number(entry.score), own);
            if (row.back != null) row.back.color = own ? playerRowColour : rowColour;
            row.gameObject.SetActive(true);
        }
        for (int i = entries.Count; i < rows.Count; i++) rows[i].gameObject.SetActive(false);
        list.contentHeight = entries.Count * rowHeight;
        return playerLine;
    }

    void Set(UIText? label, string text, bool own)
    {
        if (label == null) return;
        label.richText = false;
        label.text = text;
        label.color = own ? playerTextColour : textColour;
    }

    static string Number(long value) => value.ToString("N0", CultureInfo.InvariantCulture);
}
