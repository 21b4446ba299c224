/*
 * Adds small stateless helpers to transforms, floats, scene objects and collections. FindDeepChild
 * calls itself down the hierarchy, and GameController uses it to find the world camera under the
 * player. The two dictionary helpers write entries in the same "Key / Value" text; the
 * single-entry one also logs a missing key through the running world, if there is one.
 */
using System.Text;
using Saltmere.Engine;

namespace Saltmere.Game;

public static class Extensions
{
    /// <summary>A direct child named <paramref name="childName"/>, else the first found depth first below.</summary>
    public static Transform? FindDeepChild(this Transform parent, string childName)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.Name == childName) return child;
        }
        // Descends after no direct child matched. Each call repeats that order, so a deep match
        // under the first child wins over a shallower one under the second.
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var found = FindDeepChild(parent.GetChild(i), childName);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// Limits go lower first; swapped limits or NaN give false.
    /// </summary>
    public static bool IsInRangeLimitsExcluded(this float f, float l1, float l2) => l1 < f && f < l2;

    public static bool IsInRangeLimitsIncluded(this float f, float l1, float l2) => l1 <= f && f <= l2;

    /// <summary>
    /// Layer 3 gives 8. The shift uses the low five bits of the layer, so 32 would give 1.
    /// </summary>
    public static int GetLayerMask(this SceneObject obj) => 1 << obj.Layer;

    public static bool IndexIsValid<T>(this IReadOnlyCollection<T> list, int index) => index >= 0 && index < list.Count;

    /// <summary>A new list with the elements of <paramref name="toCopy"/>; none when it is missing or empty.</summary>
    public static List<T>? CopyOther<T>(this List<T>? list, List<T>? toCopy)
        => toCopy == null || toCopy.Count == 0 ? null : new List<T>(toCopy);

    public static string GetDisplayInfoForElement<TValue>(this IDictionary<string, TValue> data, string key)
    {
        if (!data.TryGetValue(key, out var value))
        {
            World.Current?.Log.Error("Could not print element with key " + key);
            return "";
        }
        return "Key: " + key + " -  Value: " + value;
    }

    public static string GetDisplayInfoForAll<TValue>(this IDictionary<string, TValue> data, string sepparator)
    {
        var sb = new StringBuilder();
        bool first = true;
        foreach (var pair in data)
        {
            if (!first) sb.Append(sepparator);
            first = false;
            sb.Append("Key: ").Append(pair.Key).Append(" -  Value: ").Append(pair.Value);
        }
        return sb.ToString();
    }
}
