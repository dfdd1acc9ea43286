using System.Globalization;
using Parley.Platform;

namespace Parley.Quiz;

/// <summary>Uniform shuffles for answer pools, options and play orders, and their stored "i;j;k" form.</summary>
public static class QuizShuffle
{
    /// <summary>A uniformly random order of 0 … n−1 (Fisher–Yates over every position).</summary>
    public static int[] Permutation(int n, IRandom random)
    {
        var order = new int[Math.Max(0, n)];
        for (var i = 0; i < order.Length; i++)
            order[i] = i;
        Shuffle(order, random);
        return order;
    }

    /// <summary>Shuffles <paramref name="items"/> in place, every order equally likely.</summary>
    public static void Shuffle<T>(IList<T> items, IRandom random)
    {
        for (var i = items.Count - 1; i > 0; i--)
        {
            var j = random.Range(0, i + 1);
            (items[i], items[j]) = (items[j], items[i]);
        }
    }

    /// <summary>The stored form of an order: its numbers in decimal joined by ";".</summary>
    public static string Format(IEnumerable<int> order) =>
        string.Join(";", order.Select(i => i.ToString(CultureInfo.InvariantCulture)));

    /// <summary>Reads a stored order; an unreadable entry reads as 0.</summary>
    public static int[] Parse(string? entry) =>
        string.IsNullOrEmpty(entry)
            ? []
            : entry.Split(';').Select(p => int.TryParse(p, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0).ToArray();
}
