/*
 * Turns the JSON description of one creature into the goals, actions, settings and loot that its
 * AI runs on. CreatureDataKind.Read parses a file into a FileRecord, mends or drops bad entries
 * while reporting them, and wraps the result in a CreatureData. The Make methods and Tune then
 * read that record each time they are called, so they lean on the mending Read has done. Checks
 * that need other files, such as clashing names and loot the item database lacks, wait for Lint,
 * which goes through the whole catalog. Shipped gathers the creatures that have a name.
 */
using System.Numerics;
using Saltmere.Engine;

namespace Saltmere.Game.AI;

public enum CreatureKind { Animal, Cannibal }

/// <summary>
/// Custom has no arm of its own in MakeGoals but is caught by the default one, so a value added
/// here without an arm there would be built as a CustomGoal.
/// </summary>
public enum GoalType { KillPlayer, AvoidPlayer, SatisfyHunger, Custom }

/// <summary>
/// Patrol is the default arm in MakeAction, so a value added here without its own arm would come
/// out as a Patrol.
/// </summary>
public enum ActionType { Attack, Chase, Eat, FindFood, Flee, Patrol }

/// <summary>
/// One creature as designers write it in "creatures/NAME.json": its body's tuning, the goals and actions its brain
/// plans with, its senses, gaits, hunger, blow and loot, and where it lives on the island (groups, or the
/// cannibals' spawn and patrol points).
/// </summary>
public sealed class CreatureData
{
    /// <summary>
    /// The initializers matter beyond convenience: when a file cannot be parsed, Read returns a
    /// CreatureData holding just these values.
    /// </summary>
    public sealed class FileRecord
    {
        /// <summary>
        /// Stays empty when the file could not be parsed; Shipped leaves such a creature out and
        /// Lint skips its duplicate check.
        /// </summary>
        [DataField("name", Required = true)] public string Name = "";
        [DataField("kind", Required = true)] public CreatureKind Kind;
        /// <summary>The model the content builds it from.</summary>
        [DataField("model", Required = true)] public string Model = "";
        [DataField("health", Min = 1, Max = 100)] public float Health = 100f;
        [DataField("brain")] public BrainRecord Brain = new();
        [DataField("goals", MaxCount = 8)] public List<GoalRecord> Goals = new();
        [DataField("actions", MaxCount = 8)] public List<ActionRecord> Actions = new();
        /// <summary>
        /// Built by the same MakeAction as the planned actions. A patrol belongs here, since Read
        /// warns about one found in 'actions'. Null means MakeFallback returns null.
        /// </summary>
        [DataField("fallback")] public ActionRecord? Fallback;
        [DataField("senses")] public SensesRecord Senses = new();
        [DataField("movement")] public MovementRecord Movement = new();
        [DataField("hunger")] public HungerRecord Hunger = new();
        [DataField("damage")] public DamageRecord Damage = new();
        [DataField("sounds")] public SoundsRecord Sounds = new();
        [DataField("loot", MaxCount = 16)] public List<LootRecord> Loot = new();
        [DataField("groups", MaxCount = 16, UniqueNames = true)] public List<GroupRecord> Groups = new();
        [DataField("spawner")] public SpawnerRecord? Spawner;
    }

    public sealed class BrainRecord
    {
        [DataField("planInterval", Min = 0, Max = 60)] public float PlanInterval = 1f;
        [DataField("priorityCheckInterval", Min = 0, Max = 60)] public float PriorityCheckInterval = 0.5f;
    }

    /// <summary>
    /// One wanted fact and its value. Value starts as true, so an entry has to say false to want
    /// the fact not to hold.
    /// </summary>
    public sealed class FactRecord
    {
        [DataField("fact", Required = true)] public string Fact = "";
        [DataField("value")] public bool Value = true;
    }

    /// <summary>
    /// Priority has to hold exactly two numbers; Read reports any other count and puts [0, 10] in
    /// its place.
    /// </summary>
    public sealed class GoalRecord
    {
        [DataField("type", Required = true)] public GoalType Type;
        /// <summary>Priority while the goal's condition is false, then while it is true.</summary>
        [DataField("priority", MaxCount = 2, Min = -1000, Max = 1000)] public List<float> Priority = new() { 0f, 10f };
        /// <summary>Facts a custom goal wants, or that a typed goal wants besides its own.</summary>
        [DataField("state", MaxCount = 5)] public List<FactRecord> State = new();
    }

    /// <summary>
    /// One flat record serves every action type. MakeAction copies the fields that belong to Type
    /// and ignores the rest, so an 'eatTime' on a Chase does nothing.
    /// </summary>
    public sealed class ActionRecord
    {
        [DataField("type", Required = true)] public ActionType Type;
        [DataField("minAttackDistance", Min = 0, Max = 20)] public float MinAttackDistance = 1.5f;
        [DataField("attackInterval", Min = 0.05, Max = 20)] public float AttackInterval = 0.8f;
        [DataField("eatTime", Min = 0, Max = 600)] public float EatTime = 5f;
        [DataField("minFleeDistance", Min = 0, Max = 100)] public float MinFleeDistance = 3f;
        /// <summary>
        /// Chase takes both numbers as a range, while Flee takes the first alone as a fixed
        /// interval.
        /// </summary>
        [DataField("screamInterval", MaxCount = 2, Min = 0, Max = 60)] public List<float> ScreamInterval = new() { 0.7f, 1.2f };
        [DataField("urgent")] public bool Urgent;
        [DataField("order")] public ET.PointOrder Order = ET.PointOrder.Sequenced;
        /// <summary>Take the points from scene objects carrying this tag instead of generating them.</summary>
        [DataField("pointTag")] public string PointTag = "";
        [DataField("pointAmount", Min = 0, Max = 32)] public int PointAmount = 4;
        [DataField("pointRadius", Min = 0, Max = 200)] public int PointRadius = 15;
        [DataField("waitTime", MaxCount = 2, Min = 0, Max = 600)] public List<float> WaitTime = new() { 8f, 15f };
        [DataField("audioInterval", Min = 0, Max = 600)] public float AudioInterval = 1f;
    }

    public sealed class SensesRecord
    {
        [DataField("searchDelay", Min = 0, Max = 60)] public float SearchDelay = 0.5f;
        [DataField("updatePeriod", Min = 0.05, Max = 60)] public float UpdatePeriod = 3f;
        [DataField("viewAngle", Min = 0, Max = 360)] public int ViewAngle = 120;
        [DataField("viewRadius", Min = 0, Max = 200)] public int ViewRadius = 3;
        [DataField("hearRange", Min = 0, Max = 1000)] public int HearRange = 50;
        [DataField("forcedTargetsTime", Min = 0, Max = 600)] public float ForcedTargetsTime = 10f;
    }

    public sealed class MovementRecord
    {
        [DataField("walkSpeed", Min = 0, Max = 30)] public float WalkSpeed = 1.5f;
        [DataField("runSpeed", Min = 0, Max = 30)] public float RunSpeed = 5f;
        [DataField("stoppingDistance", Min = 0, Max = 10)] public float StoppingDistance = 1.2f;
        [DataField("radius", Min = 0.05, Max = 3)] public float Radius = 0.5f;
    }

    public sealed class HungerRecord
    {
        /// <summary>Seconds after a meal until hungry again.</summary>
        [DataField("time", Min = 0, Max = 100000)] public float Time = 120f;
    }

    public sealed class DamageRecord
    {
        [DataField("hitDamage", Min = 0, Max = 100)] public float HitDamage = 25f;
        [DataField("reach", Min = 0, Max = 20)] public float Reach = 2f;
        [DataField("resistance", Min = 0, Max = 1)] public float Resistance = 0f;
    }

    /// <summary>Names of the content's generated sounds.</summary>
    public sealed class SoundsRecord
    {
        [DataField("attack")] public string Attack = "";
        [DataField("scream")] public string Scream = "";
        [DataField("idle")] public string Idle = "";
        [DataField("hurt")] public string Hurt = "";
        [DataField("death")] public string Death = "";
    }

    public sealed class LootRecord
    {
        [DataField("item", Required = true, IsName = true)] public string Item = "";
        [DataField("chance", Min = 0, Max = 1)] public float Chance = 1f;
        [DataField("min", Min = 1, Max = 100)] public int Min = 1;
        /// <summary>
        /// With Max left at 2, a 'min' of 5 puts the range upside down; Read reports it as an error
        /// and raises Max to 5.
        /// </summary>
        [DataField("max", Min = 1, Max = 101)] public int Max = 2;
    }

    public sealed class GroupRecord
    {
        [DataField("name", Required = true, IsName = true)] public string Name = "";
        [DataField("x", Required = true, Min = -10000, Max = 10000)] public float X;
        [DataField("z", Required = true, Min = -10000, Max = 10000)] public float Z;
        [DataField("count", Min = 0, Max = 20)] public int Count = 3;
        [DataField("radius", Min = 0, Max = 100)] public float Radius = 10f;
        /// <summary>
        /// A group starts out as all day, unlike SpawnerRecord, which starts out as night only.
        /// </summary>
        [DataField("spawnMode")] public SpawnMode SpawnMode = SpawnMode.AllDay;
        [DataField("interval", Min = 0, Max = 3600)] public float Interval = 30f;
    }

    /// <summary>
    /// Points are kept as plain number lists, so nothing in the type fixes their length; Read runs
    /// CheckPoints over all three lists to enforce it.
    /// </summary>
    public sealed class SpawnerRecord
    {
        [DataField("maxCount", Min = 0, Max = 99)] public int MaxCount = 6;
        [DataField("interval", Min = 0, Max = 3600)] public float Interval = 30f;
        [DataField("spawnMode")] public SpawnMode SpawnMode = SpawnMode.AtNight;
        /// <summary>Where cannibals come from, as (x, z) on the island; each gets a torch.</summary>
        [DataField("spawnPoints", MaxCount = 16)] public List<List<float>> SpawnPoints = new();
        /// <summary>The "WP" points cannibals patrol between, as (x, z).</summary>
        [DataField("patrolPoints", MaxCount = 32)] public List<List<float>> PatrolPoints = new();
        /// <summary>Where the resetter's fixed group stands, as (x, z, yaw).</summary>
        [DataField("camp", MaxCount = 8)] public List<List<float>> Camp = new();
    }

    public FileRecord Record { get; init; } = new();

    public string Name => Record.Name;

    // ---- what the brain is given -------------------------------------------------------------

    public List<Goal> MakeGoals()
    {
        // Goals are built anew on each call, so two creatures made from the same data do not share
        // a Goal object. They keep the order of the record.
        var goals = new List<Goal>();
        foreach (var g in Record.Goals)
        {
            // State is carried over in the default arm alone; the typed goals are made with what
            // their own classes set.
            Goal goal = g.Type switch
            {
                GoalType.KillPlayer => new KillPlayer(),
                GoalType.AvoidPlayer => new AvoidPlayer(),
                GoalType.SatisfyHunger => new SatisfyHunger(),
                _ => new CustomGoal { m_Name = "Custom", m_State = g.State.Select(f => new KeyValuePair<string, bool>(f.Fact, f.Value)).ToList() },
            };
            // X is the priority without the goal's reason and Y the one with it.
            // ElementAtOrDefault puts 0 for a missing number, so a record that did not pass
            // through Read gives (2, 0) for [2] instead of throwing.
            goal.m_PriorityRange = new Vector2(g.Priority.ElementAtOrDefault(0), g.Priority.ElementAtOrDefault(1));
            goals.Add(goal);
        }
        return goals;
    }

    /// <summary>
    /// ToList builds the actions at once, and anew per call, so each caller owns its instances.
    /// </summary>
    public List<Action> MakeActions() => Record.Actions.Select(MakeAction).ToList();

    public Action? MakeFallback() => Record.Fallback is { } f ? MakeAction(f) : null;

    /// <summary>An action with its tuning; the sounds are the content's to set.</summary>
    public static Action MakeAction(ActionRecord a)
    {
        // Flee needs an interval above zero: an empty list gives 0 from ElementAtOrDefault, and
        // both that and a written 0 become 3 seconds, while the default [0.7, 1.2] gives 0.7.
        // Chase and Patrol go through Range instead, which falls back only on an empty list and
        // lets zeros stand.
        Action action = a.Type switch
        {
            ActionType.Attack => new Attack { m_MinAttackDistance = a.MinAttackDistance, m_AttackInterval = a.AttackInterval },
            ActionType.Chase => new Chase { m_ScreamInterval = Range(a.ScreamInterval, new Vector2(0.7f, 1.2f)) },
            ActionType.Eat => new Eat { m_EatTime = a.EatTime },
            ActionType.Flee => new Flee { m_MinFleeDistance = a.MinFleeDistance, m_ScreamInterval = a.ScreamInterval.ElementAtOrDefault(0) is > 0 and var s ? s : 3f },
            ActionType.FindFood => Points(new FindFood(), a),
            _ => Points(new Patrol { m_WaitTime = Range(a.WaitTime, new Vector2(8f, 15f)), m_AudioPlayInterval = a.AudioInterval }, a),
        };
        return action;
    }

    /// <summary>
    /// Sets the fields that point-walking actions share and hands back the same object under its
    /// own type, so that it can wrap a new FindFood or Patrol inside a switch arm.
    /// </summary>
    private static T Points<T>(T p, ActionRecord a) where T : PointBased
    {
        p.m_IsUrgent = a.Urgent;
        p.m_PointSequence = a.Order;
        // A tag is the switch between the two sources of points: with one, the points are
        // predefined; without, they are generated from the amount and radius below.
        p.m_UsePredefinedPoints = a.PointTag.Length > 0;
        // An empty tag is not copied, which leaves the action's own m_PointTag as its class set
        // it.
        if (a.PointTag.Length > 0) p.m_PointTag = a.PointTag;
        p.m_PointAmount = a.PointAmount;
        p.m_PointMaxRadius = a.PointRadius;
        return p;
    }

    /// <summary>
    /// Gives a range whose X is never above its Y: [15, 8] becomes (8, 15), and a single [5]
    /// becomes (5, 5), a fixed time. Numbers after the second are ignored.
    /// </summary>
    private static Vector2 Range(List<float> v, Vector2 fallback) => v.Count switch
    {
        0 => fallback,
        1 => new Vector2(v[0], v[0]),
        _ => new Vector2(MathF.Min(v[0], v[1]), MathF.Max(v[0], v[1])),
    };

    /// <summary>Senses, gaits, hunger and the blow onto a creature's settings.</summary>
    public void Tune(AISettings s)
    {
        // Overwrites the settings in place, so s must already have its detection, movement and
        // vitals parts. Health, stopping distance, radius and resistance are not carried over
        // here; they stay on the record.
        var r = Record;
        s.scedualedUpdatePerioud = r.Senses.UpdatePeriod;
        s.m_Detection.m_TargetSearchDelay = r.Senses.SearchDelay;
        s.m_Detection.m_ViewAngle = r.Senses.ViewAngle;
        s.m_Detection.m_ViewRadius = r.Senses.ViewRadius;
        s.m_Detection.m_HearRange = r.Senses.HearRange;
        s.m_Detection.m_ForcedTargetsTime = r.Senses.ForcedTargetsTime;
        s.m_Movement.m_WalkSpeed = r.Movement.WalkSpeed;
        s.m_Movement.m_RunSpeed = r.Movement.RunSpeed;
        s.m_Vitals.m_HungerRegenerationTime = r.Hunger.Time;
        s.m_HitDamage = r.Damage.HitDamage;
        // The blow's reach and an Attack's m_MinAttackDistance are tuned apart, in 'damage' and in
        // the action. The defaults are 2 and 1.5, so an attacker that closes to its minimum
        // distance is within reach.
        s.m_MaxAttackDistance = r.Damage.Reach;
    }

    /// <summary>
    /// Math.Max repeats the rule Read enforces, so a record built in code with Min 5 and Max 2
    /// still gives 5 to 5.
    /// </summary>
    public List<LootItem> MakeLoot() => Record.Loot.Select(l => new LootItem { m_ItemName = l.Item, m_SpawnChance = l.Chance, m_MinAmount = l.Min, m_MaxAmount = Math.Max(l.Min, l.Max) }).ToList();

    /// <summary>(x, z) pairs of a point list; entries that are not two or three numbers were reported and left out when read.</summary>
    public static IEnumerable<Vector3> Points(List<List<float>> points)
    {
        // The second number is z, not height: [12, -40] gives (12, 0, -40). A third number lands
        // in Y, so for a camp entry [12, -40, 90] Y holds the yaw of 90. Entries are yielded
        // lazily, so the list must not change while a caller loops.
        foreach (var p in points)
            if (p.Count >= 2) yield return new Vector3(p[0], p.Count >= 3 ? p[2] : 0f, p[1]);
    }
}

/// <summary>
/// Reads "creatures/*.json". Bad input is named and mended: a goal naming a fact the creatures do not know is
/// left out, a priority or interval range of the wrong length is reported, and a creature left without
/// actions or goals is named (its brain then idles). The lint checks that the loot names items the database has.
/// </summary>
public sealed class CreatureDataKind : DataKind<CreatureData>
{
    /// <summary>
    /// A constant, so that the static Shipped can name the area without an instance.
    /// </summary>
    public const string AreaName = "creatures";

    public override string Area => AreaName;
    public override string Extension => ".json";

    protected override CreatureData Read(TextAsset file, DataCatalog catalog, DataReport report)
    {
        using var doc = DataReader.Parse(file, report);
        // A file that does not parse still yields an object, nameless and with default values, so
        // callers get no null from here.
        if (doc == null) return new CreatureData();
        var reader = new DataReader(file.FileName, report);
        var r = reader.ReadRoot<CreatureData.FileRecord>(doc.RootElement);
        // Runs backwards because entries are removed on the way: a removal shifts only goals
        // already checked, and the index in each message stays that of the list as read.
        for (int i = r.Goals.Count - 1; i >= 0; i--)
        {
            var g = r.Goals[i];
            string entry = $"goals[{i}] {g.Type}";
            if (g.Priority.Count != 2) reader.Error(entry, $"'priority' must hold two numbers (without and with its reason), got {g.Priority.Count}; using [0, 10]");
            if (g.Priority.Count != 2) g.Priority = new List<float> { 0f, 10f };
            // Finds the first unknown fact only, so a goal with two of them names one per read.
            // Typed goals are checked as well as custom ones, and one bad fact drops the whole
            // goal.
            var unknown = g.State.FirstOrDefault(f => !HelpStrings.AI.IsFact(f.Fact));
            if (unknown != null)
            {
                reader.Warning(entry, $"names the fact \"{unknown.Fact}\", which the creatures do not know (they know {string.Join(", ", HelpStrings.AI.Facts.Select(f => $"\"{f}\""))}); the goal is left out");
                r.Goals.RemoveAt(i);
                continue;
            }
            if (g.Type == GoalType.Custom && g.State.Count == 0)
            {
                reader.Warning(entry, "a custom goal wants no fact; the goal is left out");
                r.Goals.RemoveAt(i);
            }
        }
        // Patrols are warned about but kept in the list.
        for (int i = 0; i < r.Actions.Count; i++)
            if (r.Actions[i].Type == ActionType.Patrol) reader.Warning($"actions[{i}] Patrol", "a patrol has no effects, so no plan ever uses it; make it the 'fallback'");
        // Has to come after the goal loop, so that a creature whose goals were all dropped above
        // is named too. With both lists empty, only the missing actions are reported.
        if (r.Actions.Count == 0) reader.Warning("actions", $"\"{r.Name}\" has no actions; its brain idles");
        else if (r.Goals.Count == 0) reader.Warning("goals", $"\"{r.Name}\" has no goals; its brain idles");
        for (int i = 0; i < r.Loot.Count; i++)
            if (r.Loot[i].Max < r.Loot[i].Min) { reader.Error($"loot[{i}] \"{r.Loot[i].Item}\"", "'max' is below 'min'; 'min' is used"); r.Loot[i].Max = r.Loot[i].Min; }
        // A creature without a spawner has no points to check.
        if (r.Spawner is { } s)
        {
            CheckPoints(reader, "spawner.spawnPoints", s.SpawnPoints, 2);
            CheckPoints(reader, "spawner.patrolPoints", s.PatrolPoints, 2);
            // Camp points need a third number, the yaw, so a pair that would do as a spawn point
            // is dropped here.
            CheckPoints(reader, "spawner.camp", s.Camp, 3);
        }
        return new CreatureData { Record = r };
    }

    /// <summary>
    /// Removes entries of the wrong size from the record's own list, going backwards so that
    /// removals do not disturb the indexes still to come.
    /// </summary>
    private static void CheckPoints(DataReader reader, string field, List<List<float>> points, int size)
    {
        for (int i = points.Count - 1; i >= 0; i--)
        {
            if (points[i].Count == size) continue;
            reader.Error($"{field}[{i}]", $"a point is {size} numbers, got {points[i].Count}; it is left out");
            points.RemoveAt(i);
        }
    }

    public override void Lint(DataCatalog catalog, DataReport report)
    {
        // May be null, in which case the names are still compared and just the loot check is
        // skipped.
        var db = catalog.Get<ItemDatabase>(ItemDatabase.CatalogId);
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in catalog.FilesIn(Area))
        {
            if (catalog.Get<CreatureData>(file) is not { } data) continue;
            // Add returns false for a name already seen, so the report lands on the later file in
            // catalog order. The comparison is ordinal: "Deer" and "deer" count as two names.
            if (data.Name.Length > 0 && !names.Add(data.Name)) report.Error(file.FileName, null, $"another creature file is named \"{data.Name}\" too");
            if (db == null) continue;
            for (int i = 0; i < data.Record.Loot.Count; i++)
            {
                var item = data.Record.Loot[i].Item;
                // Only reports; the entry stays in the record and MakeLoot still turns it into a
                // LootItem.
                if (!db.FindItemByName(item, out _)) report.Error(file.FileName, $"loot[{i}] \"{item}\"", $"names the item \"{item}\", which the item database does not have; nothing drops for it");
            }
        }
    }

    /// <summary>Every shipped creature file's record, in name order.</summary>
    public static List<CreatureData> Shipped(World world)
    {
        // Builds a new list on each call, in the order FilesIn gives, so a caller may change the
        // list but should avoid calling this every frame.
        var catalog = DataCatalog.Of(world);
        var list = new List<CreatureData>();
        foreach (var f in catalog.FilesIn(AreaName))
            if (catalog.Get<CreatureData>(f) is { } d && d.Name.Length > 0) list.Add(d);
        return list;
    }
}
