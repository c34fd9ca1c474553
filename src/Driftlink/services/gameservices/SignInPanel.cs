using System.Numerics;
using Driftlink.Platform;

namespace Driftlink.Services.GameServices;

/// <summary>
/// The game's own sign-in screen: the profiles on this machine as a scrolling list to choose from, a name field
/// to make a new one, and a "not now" control. The back key declines, as "not now" does.
/// </summary>
public sealed class SignInPanel : Behaviour
{
    public LocalGameServicesClient client = null!;
    /// <summary>The panel shown while signing in (a child of a surviving canvas).</summary>
    public GameObject panel = null!;
    public ScrollList profileList = null!;
    /// <summary>A button with one text, the name; one copy per profile.</summary>
    public Template profileRowTemplate = null!;
    public float rowHeight = 120f;
    /// <summary>Shown in the list's place while there is no profile yet.</summary>
    public GameObject emptyListNote = null!;
    public NameField nameField = null!;
    public Button createButton = null!;
    public Button declineButton = null!;
    /// <summary>Says what to do, or what went wrong.</summary>
    public UIText messageText = null!;
    public string chooseMessage = "";
    public string firstPlayerMessage = "";
    public string emptyNameMessage = "";
    /// <summary>Said when the player could not be made (the log says why); the panel stays open to try again.</summary>
    public string createFailedMessage = "";
    /// <summary>Follows a typed name that a profile here already has: creating it signs that player in.</summary>
    public string knownNameMessage = "";

    IReadOnlyList<PlayerProfile> profilesShown = [];
    string openingMessage = "";

    readonly List<Button> rows = new();

    public bool isOpen => panel.activeSelf;

    protected internal override void Awake()
    {
        createButton.AddListener(Create);
        declineButton.AddListener(Decline);
        nameField.submitted = Create;
        nameField.changed = SayWhoTheNameIs;
        panel.SetActive(false);
    }

    public void Open(IReadOnlyList<PlayerProfile> profiles)
    {
        ShowProfiles(profiles);
        profilesShown = profiles;
        emptyListNote.SetActive(profiles.Count == 0);
        nameField.Clear();
        openingMessage = profiles.Count > 0 ? chooseMessage : firstPlayerMessage;
        Say(openingMessage);
        panel.SetActive(true);
    }

    public void Close() => panel.SetActive(false);

    protected internal override void Update()
    {
        if (!isOpen || !Input.backDown) return;
        Input.UseBack();
        Decline();
    }

    void Create()
    {
        if (PlayerNames.Clean(nameField.text).Length == 0) Say(emptyNameMessage);
        else if (!client.CreateAndSignIn(nameField.text)) Say(createFailedMessage);
    }

    void Decline() => client.DeclineSignIn();

    /// <summary>Names are folded, so a typed name may be a player already here: say so before it signs them in.</summary>
    void SayWhoTheNameIs()
    {
        string typed = nameField.text;
        for (int i = 0; i < profilesShown.Count; i++)
        {
            if (!PlayerNames.SameName(typed, profilesShown[i].name)) continue;
            Say(profilesShown[i].name + knownNameMessage);
            return;
        }
        Say(openingMessage);
    }

    void ShowProfiles(IReadOnlyList<PlayerProfile> profiles)
    {
        if (profileList.content == null) return;
        float top = profileList.size.Y * 0.5f;
        for (int i = 0; i < profiles.Count; i++)
        {
            if (i == rows.Count)
            {
                var made = Scene.Instantiate(profileRowTemplate, Vector3.Zero, 0f, profileList.content).GetComponent<Button>();
                if (made == null) return;
                rows.Add(made);
            }
            var row = rows[i];
            var profile = profiles[i];
            row.transform.localPosition = new Vector3(0f, top - rowHeight * (i + 0.5f), 0f);
            row.RemoveAllListeners();
            row.AddListener(() => client.SignInAs(profile));
            var label = row.GetComponentInChildren<UIText>(true);
            if (label != null)
            {
                label.richText = false;
                label.text = profile.name;
            }
            row.gameObject.SetActive(true);
        }
        for (int i = profiles.Count; i < rows.Count; i++) rows[i].gameObject.SetActive(false);
        profileList.contentHeight = profiles.Count * rowHeight;
        profileList.ScrollTo(0f);
    }

    void Say(string message)
    {
        messageText.richText = false;
        messageText.text = message;
    }
}
