using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>
/// Puts a save text on the disk so that a process dying at any point leaves the old save or the new
/// one loadable: the new text goes beside the old file, its digest into a pending file, and only then
/// does one rename put it in place and the preference take its digest.
/// Beside the save lie files of our own: its digest (which vouches for the save when the preference
/// is lost), the previous save with its digest, and a refused save kept aside when a new one replaces it.
/// </summary>
internal sealed class SaveFile(SaveController owner)
{
    private const string NewSuffix = ".new";
    private const string PendingSuffix = ".pending";
    public const string DigestSuffix = ".digest";
    public const string BackupSuffix = ".bak";
    public const string RefusedSuffix = ".refused";

    private ISaveStorage Storage => owner.Storage;
    private Log Log => owner.World.Log;

    /// <summary>False (with the reason in the log) when the text could not be written; the previous save then still loads.</summary>
    public bool Write(string fileName, string text)
    {
        var world = owner.World;
        var hash = SaveController.GetHash(text);
        var folder = SaveController.SaveFolder(world);
        var path = Path.Combine(folder, fileName);
        var fresh = path + NewSuffix;
        var pending = path + PendingSuffix;
        // Until this save writes its own pending digest, a pending file may be what vouches for the file in place.
        bool ownPending = false;
        try
        {
            Storage.CreateDirectory(folder);
            if (!SettleInterruptedSave(fileName, path, pending)) return false;
            KeepPrevious(fileName, path);
            Storage.WriteAllTextDurable(fresh, text);
            ownPending = true;
            Storage.WriteAllTextDurable(pending, hash);
            Storage.Replace(fresh, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[SaveController] - The game couldn't be saved to '{path}': {e.Message}. The previous save is kept.", owner.SceneObject);
            TryDelete(fresh);
            if (ownPending) TryDelete(pending);
            return false;
        }
        // The new save is in place and its pending digest vouches for it until the preference holds it.
        WriteDigestCopy(path, hash);
        SetSaveHash(fileName, hash);
        if (Storage.CommitPreferences(world.Preferences)) TryDelete(pending);
        else Log.Warning($"[SaveController] - The save's digest couldn't be stored in the preferences; '{pending}' vouches for the save until the next one.", owner.SceneObject);
        return true;
    }

    /// <summary>
    /// A pending digest left by a save that died after its rename: makes it the stored digest before a
    /// new save replaces the pending file. False when the preferences could not be written.
    /// </summary>
    private bool SettleInterruptedSave(string fileName, string path, string pending)
    {
        if (!Storage.FileExists(pending)) return true;
        var pendingHash = Storage.ReadAllText(pending).Trim();
        if (Storage.FileExists(path) && !string.Equals(pendingHash, GetSaveHash(fileName), StringComparison.OrdinalIgnoreCase)
            && string.Equals(SaveController.GetHash(Storage.ReadAllText(path)), pendingHash, StringComparison.OrdinalIgnoreCase))
        {
            SetSaveHash(fileName, pendingHash);
            if (!Storage.CommitPreferences(owner.World.Preferences))
            {
                Log.Error($"[SaveController] - The game couldn't be saved: the digest of the last save couldn't be stored in the preferences. '{path}' is kept.", owner.SceneObject);
                return false;
            }
            Storage.WriteAllTextDurable(path + DigestSuffix, pendingHash);
        }
        Storage.Delete(pending);
        return true;
    }

    /// <summary>
    /// Before the new text replaces the file in place: a save that its digest vouches for becomes the
    /// backup; one that it does not is kept aside, never overwritten by the player's next save.
    /// The save goes on when this fails: the backup is a second chance, not the save itself.
    /// </summary>
    private void KeepPrevious(string fileName, string path)
    {
        if (!Storage.FileExists(path)) return;
        var backup = path + BackupSuffix;
        try
        {
            var old = Storage.ReadAllText(path);
            var oldHash = SaveController.GetHash(old);
            if (Vouched(fileName, path, oldHash, quiet: true))
            {
                // A crash between these two leaves a backup that its digest refuses, and the save in place untouched.
                Storage.WriteAllTextDurable(backup, old);
                Storage.WriteAllTextDurable(backup + DigestSuffix, oldHash);
            }
            else
            {
                Storage.Replace(path, path + RefusedSuffix);
                Log.Warning($"[SaveController] - The save in place doesn't match its digest; it is kept as '{path + RefusedSuffix}' and the backup stays as it was.", owner.SceneObject);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[SaveController] - The previous save couldn't be kept as '{backup}': {e.Message}. The game is saved without a new backup.", owner.SceneObject);
        }
    }

    private void WriteDigestCopy(string path, string hash)
    {
        try { Storage.WriteAllTextDurable(path + DigestSuffix, hash); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[SaveController] - The save's own digest couldn't be written beside it ({e.Message}); the preference alone vouches for it.", owner.SceneObject);
        }
    }

    /// <summary>Reads the file and checks it against its digest; <paramref name="text"/> is set only when it is <see cref="LoadingStatus.Loaded"/>.</summary>
    public LoadingStatus Read(string fileName, out string? text)
    {
        var path = SaveController.SavePath(owner.World, fileName);
        var status = ReadFile(path, out text, out var hash);
        if (status != LoadingStatus.Loaded) return status;
        if (Vouched(fileName, path, hash, quiet: false)) return LoadingStatus.Loaded;
        text = null;
        Log.Error($"[SaveController] - The save file '{path}' doesn't match its stored digest (damaged or edited); it was not loaded", owner.SceneObject);
        return LoadingStatus.HashFailure;
    }

    /// <summary>The previous save, which only its own digest beside it vouches for.</summary>
    public LoadingStatus ReadBackup(string fileName, out string? text)
    {
        var path = SaveController.SavePath(owner.World, fileName) + BackupSuffix;
        var status = ReadFile(path, out text, out var hash);
        if (status != LoadingStatus.Loaded) return status;
        if (MatchesFile(path + DigestSuffix, hash)) return LoadingStatus.Loaded;
        text = null;
        Log.Error($"[SaveController] - The backup '{path}' doesn't match its digest; it was not loaded", owner.SceneObject);
        return LoadingStatus.HashFailure;
    }

    private LoadingStatus ReadFile(string path, out string? text, out string hash)
    {
        text = null;
        hash = "";
        try
        {
            if (!Storage.FileExists(path))
            {
                Log.Info($"[SaveController] - There is no save file at '{path}'", owner.SceneObject);
                return LoadingStatus.NoSaveFile;
            }
            text = Storage.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[SaveController] - The save file '{path}' couldn't be read: {e.Message}", owner.SceneObject);
            return LoadingStatus.HashFailure;
        }
        hash = SaveController.GetHash(text);
        return LoadingStatus.Loaded;
    }

    /// <summary>
    /// The preference decides when it holds a digest; a pending digest vouches for a save that died
    /// before storing it; the save's own digest copy stands in only when the preference is missing or
    /// holds no digest.
    /// </summary>
    private bool Vouched(string fileName, string path, string hash, bool quiet)
    {
        var stored = GetSaveHash(fileName);
        bool readable = IsDigest(stored);
        if (readable && string.Equals(hash, stored, StringComparison.OrdinalIgnoreCase)) return true;
        if (MatchesFile(path + PendingSuffix, hash)) return true;
        if (readable || !MatchesFile(path + DigestSuffix, hash)) return false;
        if (!quiet)
            Log.Warning($"[SaveController] - The preference \"Hash {fileName}\" is {(stored.Length == 0 ? "missing" : "no digest")}; the digest kept beside the save vouches for it", owner.SceneObject);
        return true;
    }

    /// <summary>32 to 96 decimal digits, as <see cref="SaveController.GetHash"/> writes them.</summary>
    private static bool IsDigest(string s)
    {
        if (s.Length is < 32 or > 96) return false;
        foreach (char c in s) if (c is < '0' or > '9') return false;
        return true;
    }

    private bool MatchesFile(string digestPath, string hash)
    {
        try { return Storage.FileExists(digestPath) && string.Equals(Storage.ReadAllText(digestPath).Trim(), hash, StringComparison.OrdinalIgnoreCase); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    private void TryDelete(string path)
    {
        try { if (Storage.FileExists(path)) Storage.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private string GetSaveHash(string saveName) => owner.World.Preferences.GetString("Hash " + saveName, "");

    private void SetSaveHash(string saveName, string hash) => owner.World.Preferences.SetString("Hash " + saveName, hash);
}
