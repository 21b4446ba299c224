using System.Globalization;
using System.Numerics;
using System.Text;
using Saltmere.Engine;
using Saltmere.Engine.UI;
using Saltmere.Game;
using Slider = Saltmere.Engine.UI.Slider;

namespace Saltmere.Desktop;

/// <summary>
/// A few lines about what the player sees, written to a file a few times a second (<c>--readout</c>): the scene,
/// the eye and where it looks, the prompt on screen and the nearest thing of each kind that can be used. A script
/// that plays the real window steers by them as eyes would, instead of by fixed turns that drift with the frame rate.
/// </summary>
public sealed class Readout : IFrameService
{
    /// <summary>Frames between two writes: twenty a second at the window's 60.</summary>
    public const int Every = 3;
    /// <summary>Metres around the eye within which usable things are listed.</summary>
    public const float Reach = 40f;

    private readonly string _path;
    private readonly string _temp;
    private readonly Log _log;
    private readonly StringBuilder _text = new();
    private readonly Dictionary<string, (float Distance, Vector3 At)> _nearest = new(StringComparer.Ordinal);
    private int _frame;
    private bool _failed;

    public Readout(string path, Log log)
    {
        _path = Path.GetFullPath(path);
        _temp = _path + ".new";
        _log = log;
    }

    public void AfterFrame(World world)
    {
        if (++_frame % Every != 0 || _failed) return;
        Write(Describe(world, _frame, _text, _nearest));
    }

    /// <summary>The readout's text for this moment of <paramref name="world"/>, the window's <paramref name="frame"/>.</summary>
    public static string Describe(World world, int frame, StringBuilder text, Dictionary<string, (float Distance, Vector3 At)> nearest)
    {
        var c = CultureInfo.InvariantCulture;
        text.Clear();
        // A reader waits for a later frame than the one it acted on before it trusts the rest.
        text.Append(c, $"frame {frame}\n");
        text.Append(c, $"scene {world.Scenes.ActiveScene}\n");
        text.Append(c, $"cutscene {CutsceneController.InstanceIn(world)?.Playing ?? "none"}\n");
        var inventory = world.FindObjectOfType<InventoryController>();
        text.Append(c, $"inventory {(inventory == null ? "none" : inventory.IsClosed ? "closed" : "open")}\n");
        Widgets(world, text);
        if (Camera.Main(world) is not { } camera) return text.ToString();
        var eye = camera.Transform.Position;
        var f = camera.Transform.Forward;
        float yaw = MathF.Atan2(f.X, f.Z) * MathX.Rad2Deg;
        float pitch = MathF.Atan2(-f.Y, new Vector2(f.X, f.Z).Length()) * MathX.Rad2Deg;
        text.Append(c, $"eye {eye.X:F2} {eye.Y:F2} {eye.Z:F2}\n");
        text.Append(c, $"look {yaw:F1} {pitch:F1}\n");

        var player = world.FindObjectOfType<PlayerEventHandler>();
        var aimed = player?.RaycastData.Get().InteractableObject;
        text.Append(c, $"aim {(aimed == null ? "none" : KindOf(aimed))}\n");
        var prompt = world.FindObjectOfType<CrosshairManager>(includeInactive: true)?.m_GrabMessage;
        bool shown = prompt?.m_Root is { } root && root.ActiveInHierarchy;
        text.Append(c, $"prompt {(shown ? prompt!.m_Text?.Value ?? "" : "")}\n");

        nearest.Clear();
        foreach (var thing in world.FindObjectsOfType<InteractableObject>())
        {
            if (thing.SceneObject.IsPendingDestroy || !thing.IsActiveAndEnabled) continue;
            var at = thing.Transform.Position;
            float d = Vector3.Distance(at, eye);
            if (d > Reach) continue;
            string kind = KindOf(thing);
            if (!nearest.TryGetValue(kind, out var best) || d < best.Distance) nearest[kind] = (d, at);
        }
        foreach (var (kind, (_, at)) in nearest.OrderBy(p => p.Value.Distance))
            text.Append(c, $"near {at.X:F2} {at.Y:F2} {at.Z:F2} {kind}\n");
        return text.ToString();
    }

    /// <summary>
    /// The buttons, tabs and recipes a press would reach ("button X Y LABEL", at their centre in window pixels) and the slots of the
    /// open containers ("slot CONTAINER INDEX X Y ITEM COUNT", "-" for an empty one).
    /// </summary>
    private static void Widgets(World world, StringBuilder text)
    {
        var c = CultureInfo.InvariantCulture;
        var ui = UiSystem.Of(world);
        // Whatever a click presses and has a label: buttons, the crafting tabs, the recipes. Slots come below.
        foreach (var button in world.FindObjectsOfType<Selectable>())
        {
            if (button is Slot or Slider or InputField) continue;
            if (!button.SceneObject.ActiveInHierarchy || !button.IsActiveAndEnabled || !button.IsInteractable()) continue;
            if (button.GetComponent<RectTransform>() is not { } rect || !Reachable(ui, rect, button.Transform)) continue;
            var at = rect.ScreenRect.Center;
            string label = button.SceneObject.GetComponentInChildren<Saltmere.Engine.UI.Text>()?.Value ?? button.Name;
            text.Append(c, $"button {at.X:F0} {at.Y:F0} {label.ReplaceLineEndings(" ")}\n");
        }
        if (world.FindObjectOfType<GUIController>() is not { } gui) return;
        foreach (var container in gui.Containers)
        {
            if (!container.IsAlive() || !container.SceneObject.ActiveInHierarchy || container.Slots is not { } slots) continue;
            for (int i = 0; i < slots.Count; i++)
            {
                var slot = slots[i];
                if (!slot.SceneObject.ActiveInHierarchy || slot.GetComponent<RectTransform>() is not { } rect) continue;
                var at = rect.ScreenRect.Center;
                var item = slot.CurrentItem;
                text.Append(c, $"slot {container.Name.Replace(' ', '_')} {i} {at.X:F0} {at.Y:F0} {(item == null ? "-" : item.Name.Replace(' ', '_'))} {item?.CurrentInStack ?? 0}\n");
            }
        }
    }

    /// <summary>On the window and not covered by another widget at its centre.</summary>
    private static bool Reachable(UiSystem ui, RectTransform rect, Transform widget)
    {
        var at = rect.ScreenRect.Center;
        if (at.X < 0 || at.Y < 0) return false;
        return ui.RaycastNow(at).Object is { } top && (top == widget.SceneObject || top.Transform.IsChildOf(widget));
    }

    /// <summary>A pickup by the item it gives, anything else by its object's name.</summary>
    private static string KindOf(InteractableObject thing)
        => thing is ItemPickup { ItemToAdd: { } item } ? item.Name : thing.SceneObject.Name;

    // Whole lines or none: the reader never sees half a write.
    private void Write(string text)
    {
        try
        {
            if (_frame == Every) Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            File.WriteAllText(_temp, text);
            File.Move(_temp, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _failed = true;
            _log.Warning($"The readout '{_path}' can't be written ({e.Message}); it is left off for this run.");
        }
    }

    public void Dispose() { }
}
