using System.Globalization;
using Driftlink.Platform;

namespace Driftlink.Core;

/// <summary>
/// The player's settings, kept in "settings.cfg" in the data folder beside the save: volumes, mute, reduced
/// motion, text size, key bindings and the addresses of the game's page and the online board. Loaded on first
/// use; a change takes effect at once (listeners of <see cref="Changed"/> apply it) and is written by
/// <see cref="SaveIfChanged"/>. Only the copy of the game that owns the data folder writes the file. A file that
/// is not a settings file is ignored with one log line and left as it is (a regular one is moved aside, not
/// overwritten, the first time the settings are written); values out of range are brought into range.
/// </summary>
public sealed class PlayerSettings
{
    public const string FileName = "settings.cfg";
    public const int CurrentVersion = 1;
    public const int VolumeStep = 5, MaxVolume = 100;
    public static readonly int[] TextSizes = [100, 125, 150];

    // The file's entries.
    public const string VersionEntry = "version";
    public const string MusicVolumeEntry = "musicVolume", MusicLastVolumeEntry = "musicLastVolume";
    public const string EffectsVolumeEntry = "effectsVolume", EffectsLastVolumeEntry = "effectsLastVolume";
    public const string MutedEntry = "muted", ReducedMotionEntry = "reducedMotion", TextSizeEntry = "textSize";
    public const string PageAddressEntry = "pageAddress", BoardAddressEntry = "boardAddress";
    static readonly string[] KeyEntries = ["keyDashLeft", "keyDashRight", "keyFire", "keyBack"];

    SettingsDocument document = new(CurrentVersion);
    bool loaded;
    string path = "";
    bool writable;
    /// <summary>What is at the file's name is not a settings file the game may write over (a link, a pipe, a folder).</summary>
    bool blocked;
    /// <summary>A regular file that held no settings: moved aside before the first write.</summary>
    bool setAsideFirst;
    bool unsaved;
    bool adoptedSwitches;

    int musicVolume = MaxVolume, musicLastVolume = MaxVolume;
    int effectsVolume = MaxVolume, effectsLastVolume = MaxVolume;
    bool muted, reducedMotion;
    int textSize = 100;
    string pageAddress = "", boardAddress = "";

    /// <summary>Raised after any setting changed.</summary>
    public event Action? Changed;

    /// <summary>The running engine's settings, read from the data folder the first time they are asked for.</summary>
    public static PlayerSettings Current
    {
        get
        {
            var settings = EngineState.Of<PlayerSettings>();
            if (!settings.loaded && Engine.Current != null) settings.Load(App.persistentDataPath, App.canSave);
            return settings;
        }
    }

    public readonly KeyBindings Keys = new();

    /// <summary>Music volume, 0 to 100 in steps of 5; 0 is music off.</summary>
    public int MusicVolume => musicVolume;
    public int EffectsVolume => effectsVolume;
    public bool MusicOn => musicVolume > 0;
    public bool EffectsOn => effectsVolume > 0;
    /// <summary>Everything silent, the volumes kept (M).</summary>
    public bool Muted => muted;
    /// <summary>No camera shake or screen-wide flashes; rings and glows of explosions dimmed.</summary>
    public bool ReducedMotion => reducedMotion;
    /// <summary>Text size of the HUD and panels in percent: 100, 125 or 150.</summary>
    public int TextSize => textSize;
    public float TextScale => textSize / 100f;
    /// <summary>The game's web page, or "" when there is none.</summary>
    public string PageAddress => pageAddress;
    /// <summary>The online board's web address, or "" when there is none.</summary>
    public string BoardAddress => boardAddress;

    /// <summary>Whether this launch writes the file (the data folder is this copy's and nothing blocks the name).</summary>
    public bool CanWrite => writable && !blocked;

    /// <summary>Sets the music volume (brought to a step of 5 within 0–100); a volume above 0 is the one switching music on brings back.</summary>
    public void SetMusicVolume(int volume) => SetVolume(ref musicVolume, ref musicLastVolume, volume);
    public void SetEffectsVolume(int volume) => SetVolume(ref effectsVolume, ref effectsLastVolume, volume);

    /// <summary>Off is volume 0; on brings back the last volume above 0.</summary>
    public void SetMusicOn(bool on) => SetMusicVolume(on ? musicLastVolume : 0);
    public void SetEffectsOn(bool on) => SetEffectsVolume(on ? effectsLastVolume : 0);

    public void SetMuted(bool value) => Change(ref muted, value);
    public void SetReducedMotion(bool value) => Change(ref reducedMotion, value);

    /// <summary>Sets the text size to the nearest of 100, 125 and 150.</summary>
    public void SetTextSize(int percent)
    {
        int size = NearestTextSize(percent);
        if (size == textSize) return;
        textSize = size;
        ApplyTextScale();
        OnChanged();
    }

    /// <summary>Sets the page address; false (nothing changed) unless it is "" or an http or https address.</summary>
    public bool SetPageAddress(string address) => SetAddress(ref pageAddress, address);
    public bool SetBoardAddress(string address) => SetAddress(ref boardAddress, address);

    /// <summary>
    /// The save record's music and effects switches, taken once when the settings file had no volumes (written by
    /// a game from before the volumes): a switch that was off is volume 0.
    /// </summary>
    public void AdoptSavedSwitches(bool musicOn, bool effectsOn)
    {
        if (adoptedSwitches) return;
        adoptedSwitches = true;
        if (document.Get(MusicVolumeEntry) == null && !musicOn) SetMusicVolume(0);
        if (document.Get(EffectsVolumeEntry) == null && !effectsOn) SetEffectsVolume(0);
    }

    /// <summary>Gives an action a key; false with a few words why when the key is refused (see <see cref="KeyBindings.Refusal"/>).</summary>
    public bool TryBindKey(GameAction action, KeyCode key, out string why)
    {
        if (Keys.KeyOf(action) == key)
        {
            why = "";
            return true;
        }
        if (!Keys.TryBind(action, key, out why)) return false;
        ApplyKeys();
        OnChanged();
        return true;
    }

    public void ResetKeys()
    {
        if (Keys.IsDefault) return;
        Keys.Reset();
        ApplyKeys();
        OnChanged();
    }

    /// <summary>
    /// An entry of the file by name, as written: for entries the game itself does not read (another part's own).
    /// Null when the file has none.
    /// </summary>
    public string? GetEntry(string name) => document.Get(name);

    /// <summary>Sets an entry of the file by name (kept and written as any other); false for a name or value the file cannot hold.</summary>
    public bool SetEntry(string name, string value)
    {
        if (document.Get(name) == value.Trim()) return true;
        if (!document.Set(name, value)) return false;
        unsaved = true;
        Changed?.Invoke();
        return true;
    }

    /// <summary>Whether a change has not reached the file yet.</summary>
    public bool HasUnsavedChanges => unsaved;

    /// <summary>Writes the file if a setting changed since it was read or written; false when that write failed or may not be made.</summary>
    public bool SaveIfChanged() => !unsaved || Save();

    /// <summary>Writes the settings (unknown entries kept); false (and a log line from the writer) when it could not.</summary>
    public bool Save()
    {
        if (!CanWrite) return false;
        WriteValues();
        if (!SettingsFile.Write(path, document, ref setAsideFirst)) return false;
        unsaved = false;
        return true;
    }

    /// <summary>Reads the settings file in <paramref name="folder"/> ("" for none); <paramref name="owner"/>: this copy may write it.</summary>
    public void Load(string folder, bool owner)
    {
        loaded = true;
        path = folder.Length == 0 ? "" : Path.Combine(folder, FileName);
        writable = owner && path.Length > 0;
        if (path.Length > 0) Read();
        ApplyKeys();
        ApplyTextScale();
    }

    void Read()
    {
        switch (SettingsFile.Read(path, out var read, out string why))
        {
            case SettingsFileFound.LeftAlone:
                blocked = true;
                GameLog.Log("Settings file is " + why + ", left alone; defaults used and not saved: " + path);
                return;
            case SettingsFileFound.NotEntries:
                setAsideFirst = true;
                GameLog.Log("Settings file ignored, " + why + "; defaults used: " + path);
                return;
            case SettingsFileFound.Read:
                document = read!;
                TakeValues();
                return;
        }
    }

    /// <summary>Takes the values the document holds; what cannot be used keeps its default, said in one log line.</summary>
    void TakeValues()
    {
        var problems = new List<string>();
        musicVolume = Volume(MusicVolumeEntry, musicVolume, 0, problems);
        musicLastVolume = Volume(MusicLastVolumeEntry, musicVolume > 0 ? musicVolume : musicLastVolume, VolumeStep, problems);
        effectsVolume = Volume(EffectsVolumeEntry, effectsVolume, 0, problems);
        effectsLastVolume = Volume(EffectsLastVolumeEntry, effectsVolume > 0 ? effectsVolume : effectsLastVolume, VolumeStep, problems);
        muted = Flag(MutedEntry, muted, problems);
        reducedMotion = Flag(ReducedMotionEntry, reducedMotion, problems);
        if (Number(TextSizeEntry, problems) is int size)
        {
            textSize = NearestTextSize(size);
            if (textSize != size) problems.Add(TextSizeEntry + " " + size + " taken as " + textSize);
        }
        pageAddress = Address(PageAddressEntry, problems);
        boardAddress = Address(BoardAddressEntry, problems);
        TakeKeys(problems);
        if (problems.Count > 0) GameLog.Log("Settings file entries not used as written: " + string.Join(", ", problems) + " (" + path + ")");
    }

    void TakeKeys(List<string> problems)
    {
        var keys = new KeyBindings();
        for (int i = 0; i < KeyBindings.ActionCount; i++)
        {
            var text = document.Get(KeyEntries[i]);
            if (text == null) continue;
            var action = (GameAction)i;
            if (!Enum.TryParse(text, ignoreCase: false, out KeyCode key) || !Enum.IsDefined(key) || int.TryParse(text, out _))
            {
                problems.Add(KeyEntries[i] + " is not a key");
                continue;
            }
            if (!keys.TryBind(action, key, out string why)) problems.Add(KeyEntries[i] + " " + text + " refused (" + why + ")");
        }
        Keys.Reset();
        for (int i = 0; i < KeyBindings.ActionCount; i++) Keys.TryBind((GameAction)i, keys.KeyOf((GameAction)i), out _);
    }

    int? Number(string entry, List<string> problems)
    {
        var text = document.Get(entry);
        if (text == null) return null;
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n)) return n;
        problems.Add(entry + " is not a whole number");
        return null;
    }

    int Volume(string entry, int fallback, int min, List<string> problems)
    {
        if (Number(entry, problems) is not int n) return fallback;
        int v = StepVolume(n, min);
        if (v != n) problems.Add(entry + " " + n + " taken as " + v);
        return v;
    }

    bool Flag(string entry, bool fallback, List<string> problems)
    {
        var text = document.Get(entry);
        if (text == null) return fallback;
        if (text is "true" or "false") return text == "true";
        problems.Add(entry + " is not true or false");
        return fallback;
    }

    string Address(string entry, List<string> problems)
    {
        var text = document.Get(entry);
        if (string.IsNullOrEmpty(text)) return "";
        if (WebAddress.TryParse(text, out _)) return text;
        problems.Add(entry + " is not a web address");
        return "";
    }

    void WriteValues()
    {
        Put(MusicVolumeEntry, musicVolume);
        Put(MusicLastVolumeEntry, musicLastVolume);
        Put(EffectsVolumeEntry, effectsVolume);
        Put(EffectsLastVolumeEntry, effectsLastVolume);
        document.Set(MutedEntry, muted ? "true" : "false");
        document.Set(ReducedMotionEntry, reducedMotion ? "true" : "false");
        Put(TextSizeEntry, textSize);
        for (int i = 0; i < KeyBindings.ActionCount; i++) document.Set(KeyEntries[i], Keys.KeyOf((GameAction)i).ToString());
        document.Set(PageAddressEntry, pageAddress);
        document.Set(BoardAddressEntry, boardAddress);
        // A newer game's file keeps its version: its entries are kept, and this game wrote only its own.
        if (document.Version < CurrentVersion) Put(VersionEntry, CurrentVersion);
    }

    void Put(string entry, int value) => document.Set(entry, value.ToString(CultureInfo.InvariantCulture));

    void ApplyTextScale()
    {
        if (Engine.Current != null) Engine.Current.Rendering.uiTextScale = TextScale;
    }

    void ApplyKeys()
    {
        if (Engine.Current != null) Keys.Fill(Engine.Current.Input.keyMap);
    }

    void SetVolume(ref int volume, ref int last, int value)
    {
        int v = StepVolume(value, 0);
        if (v > 0) last = v;
        if (v == volume) return;
        volume = v;
        OnChanged();
    }

    void Change(ref bool field, bool value)
    {
        if (field == value) return;
        field = value;
        OnChanged();
    }

    bool SetAddress(ref string field, string address)
    {
        address = address.Trim();
        if (address.Length > 0 && (!WebAddress.TryParse(address, out _) || address.Length > SettingsDocument.MaxValueLength)) return false;
        if (field == address) return true;
        field = address;
        OnChanged();
        return true;
    }

    void OnChanged()
    {
        unsaved = true;
        Changed?.Invoke();
    }

    /// <summary>The volume brought into <paramref name="min"/>–100 and to the nearest step of 5.</summary>
    public static int StepVolume(int volume, int min = 0)
    {
        int v = (int)MathF.Round(Math.Clamp(volume, 0, MaxVolume) / (float)VolumeStep, MidpointRounding.AwayFromZero) * VolumeStep;
        return Math.Max(v, min);
    }

    public static int NearestTextSize(int percent)
    {
        int best = TextSizes[0];
        foreach (int size in TextSizes)
            if (Math.Abs(size - percent) < Math.Abs(best - percent)) best = size;
        return best;
    }
}
