namespace Saltmere.Game;

/// <summary>
/// Puts a save text on the disk so that a process dying at any point leaves the old save or the new
/// one loadable: the new text goes beside the old file, its digest into a pending file, and only then
/// does one rename put it in place and the preference take its digest. A read trusts either digest.
/// </summary>
internal sealed class SaveFile(SaveController owner)
{
    private const string NewSuffix = ".new";
    private const string PendingSuffix = ".pending";

    private ISaveStorage Storage => owner.Storage;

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
            Storage.WriteAllTextDurable(fresh, text);
            ownPending = true;
            Storage.WriteAllTextDurable(pending, hash);
            Storage.Replace(fresh, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.Log.Error($"[SaveController] - The game couldn't be saved to '{path}': {e.Message}. The previous save is kept.", owner.SceneObject);
            TryDelete(fresh);
            if (ownPending) TryDelete(pending);
            return false;
        }
        SetSaveHash(fileName, hash);
        if (Storage.CommitPreferences(world.Preferences)) TryDelete(pending);
        else world.Log.Warning($"[SaveController] - The save's digest couldn't be stored in the preferences; '{pending}' vouches for the save until the next one.", owner.SceneObject);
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
                owner.World.Log.Error($"[SaveController] - The game couldn't be saved: the digest of the last save couldn't be stored in the preferences. '{path}' is kept.", owner.SceneObject);
                return false;
            }
        }
        Storage.Delete(pending);
        return true;
    }

    /// <summary>Reads the file and checks it against its digest; <paramref name="text"/> is set only when it is <see cref="LoadingStatus.Loaded"/>.</summary>
    public LoadingStatus Read(string fileName, out string? text)
    {
        text = null;
        var world = owner.World;
        var path = SaveController.SavePath(world, fileName);
        string read;
        try
        {
            if (!Storage.FileExists(path))
            {
                world.Log.Info($"[SaveController] - There is no save file at '{path}'", owner.SceneObject);
                return LoadingStatus.NoSaveFile;
            }
            read = Storage.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.Log.Error($"[SaveController] - The save file '{path}' couldn't be read: {e.Message}", owner.SceneObject);
            return LoadingStatus.HashFailure;
        }
        var hash = SaveController.GetHash(read);
        if (string.Equals(hash, GetSaveHash(fileName), StringComparison.OrdinalIgnoreCase) || MatchesPending(path, hash))
        {
            text = read;
            return LoadingStatus.Loaded;
        }
        world.Log.Error($"[SaveController] - The save file '{path}' doesn't match its stored digest (damaged or edited); it was not loaded", owner.SceneObject);
        return LoadingStatus.HashFailure;
    }

    private bool MatchesPending(string path, string hash)
    {
        var pending = path + PendingSuffix;
        try { return Storage.FileExists(pending) && string.Equals(Storage.ReadAllText(pending).Trim(), hash, StringComparison.OrdinalIgnoreCase); }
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
