using System.Globalization;

namespace MergeRoll.Game.Core;

/// <summary>Short texts for coin amounts: 1234 → "1.23K". Digits past the second decimal are cut, never rounded.</summary>
public static class SuffixFormat
{
    // Shared by every game of the process: it only ever grows with the same entries.
    private static readonly List<string> suffixList = new();
    private static int generationCount;
    private static readonly object _gate = new();
    [ThreadStatic] private static bool negative;

    public static string FormatWithSuffix(int num)
    {
        negative = num < 0;
        string s = Math.Abs((long)num).ToString(CultureInfo.InvariantCulture);
        string sign = negative ? "-" : "";
        if (s.Length < 4) return sign + s;
        int a = s.Length - 1;
        int k = a % 3 + 1;
        string t = (s[..k] + "." + s.Substring(k, 2)).TrimEnd('0').TrimEnd('.');
        return sign + t + GetSuffixForNumber(a / 3);
    }

    /// <summary>"" K M B T, then "a".."z" without "k", then "aa".."az", "ba".."bz", …</summary>
    public static string GetSuffixForNumber(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        lock (_gate)
        {
            if (suffixList.Count == 0) suffixList.AddRange(new[] { "", "K", "M", "B", "T" });
            while (index >= suffixList.Count) IncreaseSuffixList();
            return suffixList[index];
        }
    }

    private static void IncreaseSuffixList()
    {
        if (generationCount == 0)
        {
            for (char c = 'a'; c <= 'z'; c++) if (c != 'k') suffixList.Add(c.ToString());
        }
        else
        {
            char first = (char)('a' + generationCount - 1);
            for (char c = 'a'; c <= 'z'; c++) suffixList.Add(string.Concat(first, c));
        }
        generationCount++;
    }
}
