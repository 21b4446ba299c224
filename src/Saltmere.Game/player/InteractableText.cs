using System.Globalization;
using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>The prompt shown for an interactable object while the view ray is on it.</summary>
public interface IInteractableTextProvider
{
    string Text { get; }
}

/// <summary>One fixed localised prompt.</summary>
public sealed class BasicInteractableTextProvider : Component, IInteractableTextProvider
{
    [DesignerField] public LocalizedStringReference objectUsageText = new();

    public string Text => objectUsageText.String[LanguageHelper.Of(World)];
}

/// <summary>
/// The pickup's prompt: the pattern with {0} the item's name and {1} its count, worked out once when
/// first shown and kept, so a later change of the stack does not change it.
/// </summary>
public sealed class PickupTextProvider : Component, IInteractableTextProvider
{
    [DesignerField] public LocalizedStringReference textPattern = new();
    private ItemPickup? pickup;
    private string? cached;

    /// <summary>The prompt is worked out again next time: the pickup itself changed its stack.</summary>
    public void Forget() => cached = null;

    public string Text
    {
        get
        {
            if (cached != null) return cached;
            pickup ??= GetComponent<ItemPickup>();
            var item = pickup?.ItemToAdd;
            var language = LanguageHelper.Of(World);
            string name = item == null ? "" : ItemNames.Display(item.ItemData, language);
            int count = item?.CurrentInStack ?? 0;
            return cached = string.Format(CultureInfo.InvariantCulture, textPattern.String[language], name, count);
        }
    }
}

/// <summary>The sleeping bag's prompt: one text by day, another by night.</summary>
public sealed class BagTextProvider : Component, IInteractableTextProvider
{
    [DesignerField] public LocalizedStringReference dayText = new();
    [DesignerField] public LocalizedStringReference nightText = new();

    public string Text => DayNightTextProvider.Choose(World, dayText, nightText);
}

/// <summary>One text by day (0.25 &lt; normalised time &lt; 0.75), the other by night, the two instants included.</summary>
public sealed class DayNightTextProvider : Component, IInteractableTextProvider
{
    [DesignerField] public LocalizedStringReference dayText = new();
    [DesignerField] public LocalizedStringReference nightText = new();

    public string Text => Choose(World, dayText, nightText);

    internal static string Choose(World world, LocalizedStringReference day, LocalizedStringReference night)
    {
        float t = TimeOfDay.Instance?.NormalizedTime ?? 0f;
        var language = LanguageHelper.Of(world);
        return t > 0.25f && t < 0.75f ? day.String[language] : night.String[language];
    }
}

/// <summary>Item names as the player reads them.</summary>
public static class ItemNames
{
    /// <summary>The display name in <paramref name="language"/> when one is assigned, else the definition's name.</summary>
    public static string Display(ItemData item, Language language)
        => item.DisplayName.NonSafeString is { } s && s.Has(language) ? s[language] : item.Name;
}
