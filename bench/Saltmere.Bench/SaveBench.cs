/*
 * Times saving and restoring through SaveController, and stepping a world with a day clock.
 * SaveBench builds its scene objects once and keeps two texts of them, one from the controller and
 * one from System.Text.Json; each restore benchmark reads the text of its own side.
 * SaveInstancesBench restores objects instantiated from a template and counts the following frame
 * in the time. SaveTimeOfDayFrameBench steps a host with a clock and lights next to an empty host
 * as the baseline. Each class makes its hosts in Setup and disposes them in Cleanup.
 */
using System.Numerics;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using BenchmarkDotNet.Attributes;
using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Bench;

/// <summary>
/// Saving and restoring a world of 10 000 savable objects, each standing somewhere (its transform
/// state), against System.Text.Json writing and reading the same records into the same nested texts.
/// </summary>
[MemoryDiagnoser]
public class SaveBench
{
    private const int Objects = 10_000;

    private GameHost _host = null!;
    private SaveController _controller = null!;
    private List<SaveHandler> _handlers = null!;
    private string _ours = "", _theirs = "";

    private static readonly JsonSerializerOptions s_json = new()
    {
        IncludeFields = true,
        WriteIndented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    // The file's two levels as System.Text.Json sees them.
    private sealed class ObjectText
    {
        public string? saveId;
        public Dictionary<string, string> values = new();
        /// <summary>
        /// A getter with no setter, so it is written beside the saveId field and ignored on
        /// reading. The two names differ only in case, which the serializer treats as distinct by
        /// default.
        /// </summary>
        public string? SaveId => saveId;
    }

    /// <summary>
    /// Top level of the text: SceneObjectData maps a handler's ID to the serialized ObjectText of
    /// that object. Instantiatables gets no entries here and is written as an empty object.
    /// </summary>
    private sealed class FileText
    {
        public Dictionary<string, List<string>> Instantiatables = new();
        public Dictionary<string, string> SceneObjectData = new();
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost(new HostOptions { RecordLog = false, Paths = new DataPaths(Path.Combine(Path.GetTempPath(), "saltmere-bench")) });
        var world = _host.World;
        _controller = SaveController.Initialize(world);
        _controller.CollectGarbage = false;
        var random = world.Random;
        world.DeferCallbacks(() =>
        {
            for (int i = 0; i < Objects; i++)
            {
                var o = world.CreateObject("prop " + i);
                o.AddComponent<SaveHandler>(h => { h.isSceneObject = true; h.id = "prop-" + i; });
                o.AddComponent<TransformSaver>();
                // Positions fall within 300 units of the origin, and the scale below is one random
                // factor from 0.5 to 2 used on all three axes.
                o.Transform.Position = random.InsideUnitSphere * 300f;
                o.Transform.Rotation = random.Rotation;
                o.Transform.LocalScale = new Vector3(random.Range(0.5f, 2f));
            }
        });
        // Must be filled before SaveWithSystemTextJson runs, since that method walks this list
        // rather than the world.
        _handlers = world.FindObjectsOfType<SaveHandler>(includeInactive: true);
        _ours = _controller.GenerateSaveData(true);
        _theirs = SaveWithSystemTextJson();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>
    /// Returning the length gives BenchmarkDotNet a result to consume, so the work cannot be
    /// optimised away.
    /// </summary>
    [Benchmark]
    public int Save() => _controller.GenerateSaveData(true).Length;

    [Benchmark]
    public int SaveSystemTextJson() => SaveWithSystemTextJson().Length;

    [Benchmark]
    public LoadingStatus Restore() => _controller.RestoreWithData(_ours);

    /// <summary>
    /// Undoes the three nested levels in turn: the file, then each object's text, then the
    /// TransformSaver text inside it, which is handed to the saver. Returns the number of objects
    /// restored.
    /// </summary>
    [Benchmark]
    public int RestoreSystemTextJson()
    {
        var file = JsonSerializer.Deserialize<FileText>(_theirs, s_json)!;
        // Built on each call, so the cost of indexing the handlers is part of the measured
        // restore. TryAdd keeps the first handler if two share an ID, while an ID in the text with
        // no handler makes byId[id] throw.
        var byId = new Dictionary<string, SaveHandler>(_handlers.Count);
        foreach (var h in _handlers) byId.TryAdd(h.ID, h);
        int n = 0;
        foreach (var (id, text) in file.SceneObjectData)
        {
            var obj = JsonSerializer.Deserialize<ObjectText>(text, s_json)!;
            var saver = byId[id].GetComponent<TransformSaver>()!;
            saver.Load(JsonSerializer.Deserialize<TransformSaver.SaveData>(obj.values["TransformSaver"], s_json)!);
            n++;
        }
        return n;
    }

    private string SaveWithSystemTextJson()
    {
        var file = new FileText();
        // A full pass before any record is written; the second loop then reads each ID as the key
        // of its record. An ID met twice would overwrite the earlier record.
        foreach (var h in _handlers) h.GenerateSaveID();
        foreach (var h in _handlers)
        {
            // Scene objects get a null saveId, which is still written, as these options do not
            // leave nulls out.
            var obj = new ObjectText { saveId = h.IsSceneObject ? null : h.SaveId };
            obj.values["TransformSaver"] = JsonSerializer.Serialize(h.GetComponent<TransformSaver>()!.Save(), s_json);
            file.SceneObjectData[h.ID] = JsonSerializer.Serialize(obj, s_json);
        }
        return JsonSerializer.Serialize(file, s_json);
    }
}

/// <summary>
/// The whole restore of 10 000 objects made at run time: each is destroyed and made again from its
/// template, given its state, then the frame ends and the old ones go.
/// </summary>
[MemoryDiagnoser]
public class SaveInstancesBench
{
    private const int Objects = 10_000;

    private GameHost _host = null!;
    private SaveController _controller = null!;
    private string _text = "";

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost(new HostOptions { RecordLog = false, Paths = new DataPaths(Path.Combine(Path.GetTempPath(), "saltmere-bench")) });
        var world = _host.World;
        _controller = SaveController.Initialize(world);
        _controller.CollectGarbage = false;
        var template = world.CreateTemplate("Wall");
        template.AddComponent<SaveHandler>(h => h.id = "wall");
        template.AddComponent<TransformSaver>();
        for (int i = 0; i < Objects; i++)
            world.Instantiate(template).Transform.Position = world.Random.InsideUnitSphere * 300f;
        // The text is taken once and never changes, so each measured restore starts from the same
        // 10 000 saved walls, whatever the run before it left in the world.
        _text = _controller.GenerateSaveData(true);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public int RestoreAndEndFrame()
    {
        _controller.RestoreWithData(_text);
        _host.Step();
        // Read after the step, so the count is taken once the frame has ended.
        return _host.World.ObjectCount;
    }
}

/// <summary>A frame of the clock, the sky and a few lamps and fires: nothing may be allocated.</summary>
[MemoryDiagnoser]
public class SaveTimeOfDayFrameBench
{
    private GameHost _host = null!;
    /// <summary>
    /// A host to which no objects are added here. Its frame is the baseline, so the gap between the
    /// two benchmarks is the cost of the clock, sky, lamps and fires.
    /// </summary>
    private GameHost _empty = null!;

    [GlobalSetup]
    public void Setup()
    {
        _empty = new GameHost(new HostOptions { RecordLog = false });
        _host = new GameHost(new HostOptions { RecordLog = false });
        var world = _host.World;
        TimeController.Initialize(world);
        var sun = world.CreateObject("Sun").AddComponent<Light>(l => l.m_Type = LightType.Directional);
        var moon = world.CreateObject("Moon").AddComponent<Light>(l => l.m_Type = LightType.Directional);
        world.CreateObject("Time of day").AddComponent<TimeOfDay>(t =>
        {
            t.m_Sun = sun;
            t.m_Moon = moon;
            // Must stay below the 61 seconds stepped at the end of Setup, or the warm-up no longer
            // covers a whole day.
            t.m_DayDuration = 60;
            t.m_Skybox = new Material("sky", Color.White);
            t.waterMaterial = new Material("water", Color.Blue);
        });
        // Eight lamps and eight fires, each with its own Light, make 18 lights with the sun and
        // moon. A Lamp is handed its light explicitly, while a Firelight only has one added to the
        // same object before it.
        for (int i = 0; i < 8; i++)
        {
            var lamp = world.CreateObject("Lamp " + i);
            var light = lamp.AddComponent<Light>();
            lamp.AddComponent<Lamp>(l => l.m_Light = light);
            var fire = world.CreateObject("Fire " + i);
            fire.AddComponent<Light>();
            fire.AddComponent<Firelight>();
        }
        _host.Step(2);
        // The fires are lit before the long run below, so the warm-up day passes with them toggled
        // on.
        foreach (var f in world.FindObjectsOfType<Firelight>()) f.Toggle(true);
        // Through a whole day, so that every state change and fade has happened once.
        _host.StepSeconds(61f);
        _empty.Step(2);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _empty.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => _empty.Step();

    [Benchmark]
    public void ClockFrame() => _host.Step();
}
