using System.Globalization;
using System.Numerics;
using Driftlink.Platform;
using Driftlink.Services.GameServices.Online;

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
/// control forgets the remembered player and says so on the screen, which stays open until closed.
/// </summary>
public sealed class LeaderboardScreen : Behaviour
{
    public LocalGameServicesClient client = null!;
    public GameObject panel = null!;
    public ScrollList list = null!;
    /// <summary>A copy carries a <see cref="LeaderboardRow"/>; one per line shown.</summary>
    public Template rowTemplate = null!;
    public float rowHeight = 100f;
    public UIText standingText = null!;
    /// <summary>Shown instead of the list while nobody has a score.</summary>
    public GameObject emptyNote = null!;
    public Button closeButton = null!;
    public Button signOutButton = null!;
    /// <summary>The two tabs, shown while an online board is offered: everybody online, and this machine's players.</summary>
    public GameObject tabs = null!;
    public Button onlineTab = null!;
    public Button localTab = null!;
    public Color tabColour = Color.clear;
    public Color chosenTabColour = Color.white.WithAlpha(0.2f);
    public string emptyLocalNote = "No scores yet: finish a run to set one";
    public string emptyOnlineNote = "No scores online yet";
    public string loadingNote = "Reading the online board...";
    public string unreachableNote = "The online board cannot be reached now";
    /// <summary>Said, with why, when there is no board on this machine to show.</summary>
    public string unavailableNote = "No leaderboard on this machine now: ";
    /// <summary>Follows the name of the player who just signed out, in the player's line.</summary>
    public string signedOutNote = " is signed out";
    public Color rowColour = Color.clear;
    public Color playerRowColour = Color.white.WithAlpha(0.15f);
    public Color playerTextColour = Color.white;
    public Color textColour = Color.white;

    readonly List<LeaderboardRow> rows = new();
    IReadOnlyList<LeaderboardEntry> localEntries = [];
    PlayerProfile? localPlayer;
    PlayerStanding localStanding;
    OnlineGameServicesClient? online;
    bool showingOnline;
    /// <summary>Counts the online tab's openings, so an answer for an earlier one is dropped.</summary>
    int onlineRequest;

    public bool isOpen => panel.activeSelf;

    /// <summary>The lines as they stand, top first (for tests and tools).</summary>
    public IReadOnlyList<LeaderboardRow> Rows => rows;

    protected internal override void Awake()
    {
        closeButton.AddListener(Close);
        signOutButton.AddListener(SignOut);
        onlineTab.AddListener(ShowOnline);
        localTab.AddListener(ShowLocal);
        tabs.SetActive(false);
        panel.SetActive(false);
    }

    /// <summary>Opens on this machine's board.</summary>
    public void Show(IReadOnlyList<LeaderboardEntry> entries, PlayerProfile? player, PlayerStanding standing)
    {
        localEntries = entries;
        localPlayer = player;
        localStanding = standing;
        online = null;
        tabs.SetActive(false);
        signOutButton.gameObject.SetActive(true);
        panel.SetActive(true);
        ShowLocal();
    }

    /// <summary>Opens with no board, saying why there is none (no usable file, another copy open).</summary>
    public void ShowUnavailable(string why)
    {
        if (panel == null) return;
        Show([], null, default);
        signOutButton?.gameObject.SetActive(false);
        Fill([], null, unavailableNote + why, "");
    }

    /// <summary>Adds the online tab to the open screen; none hides the tabs.</summary>
    public void OfferOnline(OnlineGameServicesClient? board)
    {
        online = board;
        tabs.SetActive(board != null && isOpen);
    }

    /// <summary>Whether the online tab is the one shown.</summary>
    public bool ShowingOnline => showingOnline;

    public void ShowLocal()
    {
        showingOnline = false;
        onlineRequest++;
        ChooseTab();
        var player = localPlayer;
        var standing = localStanding;
        Fill(localEntries, player?.id, emptyLocalNote, player == null ? ""
            : standing.HasScore ? Standing(player.name, standing.rank, standing.best)
            : player.name + "  ·  no score yet");
    }

    public void ShowOnline()
    {
        if (online == null) return;
        showingOnline = true;
        ChooseTab();
        Fill([], null, loadingNote, "");
        int request = ++onlineRequest;
        var board = online;
        board.FetchOnlineBoard((top, around) =>
        {
            if (request != onlineRequest || !isOpen) return;
            if (top == null)
            {
                Fill([], null, unreachableNote, "");
                return;
            }
            long? own = board.BoardPlayer?.playerId;
            var entries = new List<LeaderboardEntry>(top.entries.Length);
            foreach (var e in top.entries) entries.Add(new LeaderboardEntry(e.rank, e.playerId, e.name, e.score));
            BoardEntry? mine = null;
            if (around != null)
            {
                foreach (var e in around.entries)
                    if (e.playerId == own) mine = e;
            }

            string standing = mine != null ? Standing(mine.name, mine.rank, mine.score) + " of " + Number(top.players) : "no score online yet";
            Fill(entries, own, emptyOnlineNote, standing);
        });
    }

    void ChooseTab()
    {
        Colour(onlineTab, showingOnline);
        Colour(localTab, !showingOnline);
    }

    void Colour(Button? tab, bool chosen)
    {
        var face = tab?.GetComponent<UIImage>();
        if (face != null) face.color = chosen ? chosenTabColour : tabColour;
    }

    void Fill(IReadOnlyList<LeaderboardEntry> entries, long? ownId, string emptyText, string standing)
    {
        int playerLine = FillRows(entries, ownId);
        emptyNote.SetActive(entries.Count == 0);
        var note = emptyNote.GetComponent<UIText>();
        if (note != null) note.text = emptyText;
        standingText.richText = false;
        standingText.text = standing;
        // Open where the player's own line is in view.
        list.ScrollTo(playerLine < 0 ? 0f : (playerLine + 0.5f) * rowHeight - list.size.Y * 0.5f);
    }

    static string Standing(string name, int rank, long best) =>
        name + "  ·  #" + rank.ToString(CultureInfo.InvariantCulture) + "  ·  best " + Number(best);

    public void Close() => panel.SetActive(false);

    protected internal override void Update()
    {
        if (!isOpen || !Input.backDown) return;
        Input.UseBack();
        Close();
    }

    void SignOut()
    {
        var leaving = localPlayer;
        client.SignOut();
        if (leaving == null)
        {
            Close();
            return;
        }
        localPlayer = null;
        signOutButton.gameObject.SetActive(false);
        ShowLocal();
        standingText.text = leaving.name + signedOutNote;
    }

    /// <summary>Shows one row per entry; the index of the player's row, or -1.</summary>
    int FillRows(IReadOnlyList<LeaderboardEntry> entries, long? ownId)
    {
        int playerLine = -1;
        if (list.content == null) return playerLine;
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
            bool own = entry.profileId == ownId;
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
