/*
 * Adds stack, queue, shuffle, sort and logging helpers to List<T>. They change the list in place,
 * and those that take an element off an end return it. Both Log forms build their text through
 * Format.
 */
using Vizovudive.Engine.Diagnostics;

namespace Vizovudive.UI;

public static class RXListExtensions
{
    public static T GetLastObject<T>(this List<T> list) => list[^1];

    /// <summary>
    /// Throws ArgumentOutOfRangeException on an empty list, so callers check the count first.
    /// </summary>
    public static T Pop<T>(this List<T> list)
    {
        var last = list[^1];
        list.RemoveAt(list.Count - 1);
        return last;
    }

    public static T Unshift<T>(this List<T> list)
    {
        var first = list[0];
        // Removing at index 0 moves the remaining elements down one, so the cost grows with the
        // list's length.
        list.RemoveAt(0);
        return first;
    }

    public static void Shuffle<T>(this List<T> list) => Shuffle(list, new Random(Environment.TickCount));

    public static void Shuffle<T>(this List<T> list, Random random)
    {
        for (var n = list.Count; n > 1; n--)
        {
            // k may equal n - 1, which leaves that element in place; slots from n - 1 up are then
            // final.
            var k = random.Next(n);
            (list[k], list[n - 1]) = (list[n - 1], list[k]);
        }
    }

    /// <summary>Stable in-place insertion sort: an element moves left past every neighbour that compares above it.</summary>
    public static void InsertionSort<T>(this List<T> list, Comparison<T> comparison)
    {
        for (var i = 1; i < list.Count; i++)
        {
            var item = list[i];
            var j = i - 1;
            while (j >= 0 && comparison(list[j], item) > 0)
            {
                list[j + 1] = list[j];
                j--;
            }
            // When item is the smallest so far, j ends at -1 and it lands at index 0.
            list[j + 1] = item;
        }
    }

    public static void Log<T>(this List<T> list) => Log(list, string.Empty);

    public static void Log<T>(this List<T> list, string name) => EngineLog.Info(Format(list, name));

    internal static string Format<T>(List<T> list, string? name) =>
        (string.IsNullOrEmpty(name) ? string.Empty : name + ": ") + "[" + string.Join(",", list) + "]";
}
