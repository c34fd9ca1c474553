using Driftlink.Platform;

namespace Driftlink.Core;

/// <summary>
/// One save file and its backup, as one launch of the game uses them. When the file cannot be read (or is gone)
/// the backup is tried before the defaults, and a readable backup becomes the file again. A file that is there
/// but cannot be opened is never written over in the launch that met it. A copy of the game that does not own
/// the data folder only reads: it never writes, moves or restores a file.
/// </summary>
public sealed class SaveSlot
{
    readonly bool writable;

    /// <summary>The file could not be opened this launch: it is left as it is, and so is its backup.</summary>
    bool fileBlocked;

    /// <summary>The backup could not be opened this launch: saves no longer replace it.</summary>
    bool backupBlocked;

    public SaveSlot(string folder, string name, bool writable)
    {
        Path = folder.Length == 0 ? "" : SaveFileStore.BuildPath(folder, name);
        this.writable = writable && Path.Length > 0;
    }

    /// <summary>The game's own slot in the data folder, writable when this copy of the game owns the folder.</summary>
    public static SaveSlot InDataFolder(string name) => new(App.persistentDataPath, name, App.canSave);

    /// <summary>The save file's path; "" when the game has no data folder.</summary>
    public string Path { get; }

    public string BackupPath => Path + SaveFileStore.BackupSuffix;

    /// <summary>Saves reach the file: this copy owns the folder and nothing there was left alone this launch.</summary>
    public bool CanWrite => writable && !fileBlocked;

    /// <summary>
    /// Reads the record: the file, else its backup. <see cref="SaveReadResult.Loaded"/> whichever gave it; otherwise
    /// what kept the file from being read. Logs one line whenever the backup or the defaults are used.
    /// </summary>
    public SaveReadResult Read(out SaveData? data)
    {
        data = null;
        if (Path.Length == 0)
        {
            return SaveReadResult.Missing; // no folder: said once when the folder was looked for
        }
        if (fileBlocked)
        {
            return SaveReadResult.Unopenable; // said once; left alone for the rest of the launch
        }
        SaveReadResult result = SaveFileStore.Read(Path, setAside: writable, out data, out _);
        if (result == SaveReadResult.Unopenable)
        {
            fileBlocked = true;
        }
        if (result is SaveReadResult.Loaded or SaveReadResult.Unopenable)
        {
            return result;
        }
        return ReadBackup(result, out data);
    }

    SaveReadResult ReadBackup(SaveReadResult fileResult, out SaveData? data)
    {
        bool fileMissing = fileResult == SaveReadResult.Missing;
        data = null;
        byte[]? bytes = null;
        SaveReadResult backup = backupBlocked
            ? SaveReadResult.Unopenable // said once; left alone for the rest of the launch
            : SaveFileStore.Read(BackupPath, setAside: writable, out data, out bytes);
        switch (backup)
        {
            case SaveReadResult.Loaded:
                if (writable && SaveFileStore.Write(Path, bytes!, keepBackup: false))
                {
                    GameLog.Log((fileMissing ? "Save file missing" : "Save file cannot be read") + ", restored from its backup: " + BackupPath);
                }
                else
                {
                    GameLog.Log((fileMissing ? "Save file missing" : "Save file cannot be read") + ", playing on its backup: " + BackupPath);
                }
                return SaveReadResult.Loaded;
            case SaveReadResult.Unopenable:
                backupBlocked = true;
                break;
            case SaveReadResult.Missing when fileMissing:
                return SaveReadResult.Missing; // a first launch
        }
        GameLog.Log("No readable save file or backup, playing on defaults: " + Path);
        return fileResult;
    }

    /// <summary>Writes the record, keeping the file it replaces as the backup; false when this slot may not write or the write failed.</summary>
    public bool Write(SaveData data) => Write(data, out _);

    /// <summary>
    /// As <see cref="Write(SaveData)"/>; <paramref name="failure"/> says in a few words why a write this copy of the
    /// game owes did not reach the file, and is empty when it did or when this copy does not write the folder.
    /// </summary>
    public bool Write(SaveData data, out string failure)
    {
        failure = "";
        if (!writable) return false;
        if (fileBlocked)
        {
            failure = "the save file cannot be opened";
            return false;
        }
        return SaveFileStore.Write(Path, SaveDataWriter.Encode(data), keepBackup: !backupBlocked, out failure);
    }
}
