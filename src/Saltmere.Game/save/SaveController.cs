using System.Buffers;
using System.Security.Cryptography;
using System.Text;
using Saltmere.Engine;

namespace Saltmere.Game;

public enum LoadingStatus { Loaded = 0, HashFailure = 1, NoSaveFile = 2 }

/// <summary>
/// Writes the one save file and reads it back. Scene objects get their state back; objects made at
/// run time from templates are destroyed and made anew from their templates.
/// </summary>
public sealed class SaveController : Component
{
    /// <summary>The kind under which the log counts failed restores, whose texts differ by their stack traces.</summary>
    private const string CantDeserialize = "Can't deserialize item";

    private Dictionary<string, SceneObject>? _templates;
    private SaveFile? _file;
    private readonly List<IPostLoadingProcessor> _postProcessors = new();

    /// <summary>A save and a restore end with a full collection, so their burst of texts does not linger; benchmarks turn it off.</summary>
    internal bool CollectGarbage { get; set; } = true;

    /// <summary>The file operations; tests put a failing one in.</summary>
    public ISaveStorage Storage { get; set; } = DiskSaveStorage.Instance;

    private SaveFile Disk => _file ??= new SaveFile(this);

    /// <summary>Both the save folder's and the save file's name.</summary>
    public static string IselandName => "Saltmere";

    /// <summary>Whether the save file of <see cref="IselandName"/> exists.</summary>
    public static bool HasSave => World.Current is { } w && File.Exists(SavePath(w, IselandName));

    /// <summary>Before the first scene loads: the kept "Save system" object with its controller.</summary>
    public static SaveController Initialize(World world)
    {
        var obj = world.CreateObject("Save system");
        var controller = obj.AddComponent<SaveController>();
        world.KeepAcrossLoads(obj);
        return controller;
    }

    public static string SaveFolder(World world) => Path.Combine(world.Paths.PersistentData, IselandName);

    public static string SavePath(World world, string fileName) => Path.Combine(SaveFolder(world), fileName);

    // ---- debug keys ---------------------------------------------------------------------

    internal static readonly int SaveHash = InputNames.Hash(InputNames.Save);
    internal static readonly int LoadHash = InputNames.Hash(InputNames.Load);

    protected override void OnUpdate()
    {
        if (GameController.InputManager is not { } input) return;
        if (input.GetButtonDown(SaveHash)) Save(IselandName);
        if (input.GetButtonDown(LoadHash)) Load(IselandName);
    }

    // ---- saving -------------------------------------------------------------------------

    public const string DeadRefusal = "[SaveController] - The game is not saved while the player is dead";

    /// <summary>
    /// Writes the save. False (with the reason in the log) when it could not; the previous save then
    /// still loads. A dead player is never saved: every later continue would start dead. A written
    /// save turns the main menu's continue on.
    /// </summary>
    public bool Save(string fileName)
    {
        if (GameController.LocalPlayer is { } player && player.Health.Get() <= 0f)
        {
            World.Log.Warning(DeadRefusal, SceneObject);
            return false;
        }
        if (!Disk.Write(fileName, GenerateSaveData(true))) return false;
        MenuPreferences.SetContinue(World.Preferences, true);
        if (CollectGarbage) GC.Collect();
        return true;
    }

    /// <summary>The file's text: every savable object's text, templates' copies and scene objects apart.</summary>
    public string GenerateSaveData(bool withSceneObjects)
    {
        var data = new SaveData();
        foreach (var p in World.FindObjectsOfType<IPreSavingProcessor>())
        {
            try { p.HandlePreSaving(); }
            catch (Exception e) { World.Log.Error("Error while preparing the save: " + e.Message + " " + e.StackTrace, SceneObject); }
        }
        var handlers = SavableHandlers();
        // Every id first, so that a component that names other objects by save id writes this file's ids.
        foreach (var h in handlers) h.GenerateSaveID();
        foreach (var h in handlers)
        {
            if (!h.CanBeSaved) continue;
            var text = h.GetSerialized();
            if (!h.IsSceneObject) data.AddInstantiatable(h.ID, text);
            else if (withSceneObjects) data.AddSceneObject(h, h.ID, text);
        }
        if (withSceneObjects)
            foreach (var id in DestroyedSceneObjects.Of(World).Ids)
                if (!data.SceneObjectData.ContainsKey(id)) data.DestroyedSceneObjects.Add(id);
        return data.GetSerialized();
    }

    // ---- loading ------------------------------------------------------------------------

    internal LoadingStatus Load(string fileName)
    {
        var status = LoadData(fileName, out var data);
        if (status != LoadingStatus.Loaded) return status;
        return RestoreWithData(data!);
    }

    /// <summary>Reads the file and checks it against its digest; <paramref name="data"/> holds the text only when it is <see cref="LoadingStatus.Loaded"/>.</summary>
    public LoadingStatus LoadData(string fileName, out string? data) => Disk.Read(fileName, out data);

    /// <summary>The save before the latest one, checked against its own digest: offered when the latest is refused.</summary>
    public LoadingStatus LoadBackupData(string fileName, out string? data) => Disk.ReadBackup(fileName, out data);

    /// <summary>
    /// Restores the world from a save text. A text that does not parse restores nothing and reports
    /// <see cref="LoadingStatus.HashFailure"/>, as a damaged file does.
    /// </summary>
    public LoadingStatus RestoreWithData(string data)
    {
        SaveData save;
        try { save = SaveData.Deserialize(data); }
        catch (SaveFormatException e)
        {
            World.Log.Error($"[SaveController] - The save couldn't be read, nothing was restored: {e.Message}", SceneObject);
            return LoadingStatus.HashFailure;
        }

        var handlers = SavableHandlers();
        foreach (var h in handlers)
            if (!h.IsSceneObject) World.Destroy(h.SceneObject);
        handlers.RemoveAll(h => !h.IsSceneObject);
        DestroyAgain(save.DestroyedSceneObjects, handlers);

        // The first handler of each id, as a search of the list in order would find it.
        var byId = new Dictionary<string, SaveHandler>(handlers.Count, StringComparer.Ordinal);
        foreach (var h in handlers) byId.TryAdd(h.ID ?? "", h);
        foreach (var (id, text) in save.SceneObjectData)
        {
            if (!byId.TryGetValue(id, out var handler))
            {
                World.Log.Error("There are no object to restore", SceneObject);
                continue;
            }
            try { handler.Deserialize(text); }
            catch (Exception e) { World.Log.Error("Can't deserialize item " + e.Message + " " + e.StackTrace, handler.SceneObject, CantDeserialize); }
        }

        var templates = TemplateMap();
        var created = new List<SceneObject>();
        foreach (var (templateId, texts) in save.Instantiatables)
        {
            foreach (var text in texts)
            {
                SceneObject? copy = null;
                try
                {
                    if (!templates.TryGetValue(templateId, out var template))
                        throw new KeyNotFoundException($"no template has the id '{templateId}'");
                    copy = World.Instantiate(template);
                    var handler = copy.GetComponent<SaveHandler>() ?? throw new InvalidOperationException($"the copy of '{templateId}' has no SaveHandler");
                    handler.Deserialize(text);
                    created.Add(copy);
                }
                catch (Exception e)
                {
                    World.Log.Error("Can't deserialize item " + e.Message + " " + e.StackTrace, SceneObject, CantDeserialize);
                    // A copy whose state could not be given back would stand in the world with its template's state.
                    if (copy != null) World.Destroy(copy);
                }
            }
        }

        foreach (var h in handlers) CallPostProcess(h.SceneObject, _postProcessors);
        foreach (var o in created) CallPostProcess(o, _postProcessors);
        // A file of many bad entries has logged the first few of each kind: the counts of the rest follow now.
        World.Log.Flush();
        if (CollectGarbage) GC.Collect();
        return LoadingStatus.Loaded;
    }

    /// <summary>
    /// Scene objects the save says were destroyed go again: out of action at once, gone at the end of the
    /// frame, and neither restored nor post-processed. Their handlers record them for the next save.
    /// </summary>
    private void DestroyAgain(List<string> ids, List<SaveHandler> handlers)
    {
        if (ids.Count == 0) return;
        var gone = new HashSet<string>(ids, StringComparer.Ordinal);
        foreach (var h in handlers)
        {
            if (!gone.Contains(h.ID ?? "")) continue;
            h.SceneObject.SetActive(false);
            World.Destroy(h.SceneObject);
        }
        handlers.RemoveAll(h => gone.Contains(h.ID ?? ""));
    }

    private static void CallPostProcess(SceneObject obj, List<IPostLoadingProcessor> list)
    {
        list.Clear();
        if (obj.IsDestroyed) return;
        obj.GetComponentsInChildren(list, includeInactive: false);
        foreach (var p in list)
        {
            try { p.HandlePostLoading(); }
            catch (Exception e) { obj.World.Log.Error("Error while save loading post processing: " + e.Message + " " + e.StackTrace, obj, "Error while save loading post processing"); }
        }
        list.Clear();
    }

    // ---- objects ------------------------------------------------------------------------

    /// <summary>Every handler on an object of the loaded scenes, active or not, in the engine's order.</summary>
    private List<SaveHandler> SavableHandlers() => World.FindObjectsOfType<SaveHandler>(includeInactive: true);

    /// <summary>
    /// Templates that carry a handler with an id, by that id; looked up anew for each restore: the save system
    /// outlives scenes and their templates do not, and a map of a scene gone by would make hollow copies.
    /// </summary>
    private Dictionary<string, SceneObject> TemplateMap()
    {
        _templates ??= new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        _templates.Clear();
        var roots = new List<SceneObject>();
        var found = new List<SaveHandler>();
        World.GetTemplates(roots);
        foreach (var root in roots)
        {
            root.GetComponentsInChildren(found, includeInactive: true);
            foreach (var h in found)
            {
                if (string.IsNullOrEmpty(h.ID)) continue;
                if (!_templates.TryAdd(h.ID, h.SceneObject))
                    World.Log.Error($"[SaveController] - Two templates use the id '{h.ID}' ('{_templates[h.ID].Name}' and '{h.SceneObject.Name}'); only the first is used", h.SceneObject);
            }
        }
        return _templates;
    }

    // ---- digest -------------------------------------------------------------------------

    /// <summary>
    /// SHA-256 of the text as ASCII (every character above 127 counts as '?'), written as the decimal
    /// values of its 32 bytes one after another.
    /// </summary>
    public static string GetHash(string text)
    {
        byte[] rented = ArrayPool<byte>.Shared.Rent(Math.Max(1, Encoding.ASCII.GetMaxByteCount(text.Length)));
        try
        {
            int n = Encoding.ASCII.GetBytes(text, rented);
            Span<byte> digest = stackalloc byte[32];
            SHA256.HashData(rented.AsSpan(0, n), digest);
            Span<char> chars = stackalloc char[96];
            int len = 0;
            foreach (byte b in digest)
            {
                b.TryFormat(chars[len..], out int w, default, System.Globalization.CultureInfo.InvariantCulture);
                len += w;
            }
            return new string(chars[..len]);
        }
        finally { ArrayPool<byte>.Shared.Return(rented); }
    }

    // ---- the file's record --------------------------------------------------------------

    private sealed class SaveData
    {
        private static readonly string[] s_keys = { "Instantiatables", "SceneObjectData", "DestroyedSceneObjects" };

        public readonly OrderedDictionary<string, List<string>> Instantiatables = new(StringComparer.Ordinal);
        public readonly OrderedDictionary<string, string> SceneObjectData = new(StringComparer.Ordinal);
        /// <summary>Scene-object ids destroyed during play; written only when there are any, so older saves read the same.</summary>
        public readonly List<string> DestroyedSceneObjects = new();

        public void AddInstantiatable(string id, string data)
        {
            if (!Instantiatables.TryGetValue(id, out var list)) Instantiatables.Add(id, list = new List<string>());
            list.Add(data);
        }

        public void AddSceneObject(SaveHandler context, string id, string data)
        {
            try { SceneObjectData.Add(id, data); }
            catch (ArgumentException e) { context.World.Log.Error("Error adding " + id + ". " + e.Message + " " + e.StackTrace, context.SceneObject); }
        }

        public string GetSerialized()
        {
            int size = 64;
            foreach (var (_, list) in Instantiatables) foreach (var t in list) size += t.Length + t.Length / 4 + 16;
            foreach (var (_, t) in SceneObjectData) size += t.Length + t.Length / 4 + 16;
            using var w = new SaveJsonWriter(size);
            w.BeginObject();
            w.Name("Instantiatables");
            w.BeginObject();
            foreach (var (id, list) in Instantiatables)
            {
                w.Name(id);
                w.BeginArray();
                foreach (var t in list) w.String(t);
                w.EndArray();
            }
            w.EndObject();
            w.Name("SceneObjectData");
            w.BeginObject();
            foreach (var (id, t) in SceneObjectData)
            {
                w.Name(id);
                w.String(t);
            }
            w.EndObject();
            if (DestroyedSceneObjects.Count > 0)
            {
                w.Name("DestroyedSceneObjects");
                w.BeginArray();
                foreach (var id in DestroyedSceneObjects) w.String(id);
                w.EndArray();
            }
            w.EndObject();
            return w.ToString();
        }

        public static SaveData Deserialize(string text)
        {
            var r = new SaveJsonReader(text);
            var data = new SaveData();
            r.ReadObjectStart();
            while (r.NextMember())
            {
                switch (r.MatchName(s_keys))
                {
                    case 0:
                        if (r.TryReadNull()) break;
                        r.ReadObjectStart();
                        while (r.NextMember())
                        {
                            var id = r.ReadName();
                            if (r.TryReadNull()) continue;
                            r.ReadArrayStart();
                            while (r.NextElement())
                                data.AddInstantiatable(id, r.ReadString() ?? throw r.Error($"an object text of '{id}' is null"));
                        }
                        break;
                    case 1:
                        r.ReadStringMembers(data.SceneObjectData, "object text");
                        break;
                    case 2:
                        if (r.TryReadNull()) break;
                        r.ReadArrayStart();
                        while (r.NextElement())
                            if (r.ReadString() is { Length: > 0 } gone) data.DestroyedSceneObjects.Add(gone);
                        break;
                    default:
                        r.SkipValue();
                        break;
                }
            }
            r.ReadEnd();
            return data;
        }
    }
}
