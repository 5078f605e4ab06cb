/*
 * Compares two texts line by line in two passes: a table of common subsequence lengths is filled
 * from the ends backwards, then walked from the start to emit the lines in reading order. Line
 * endings are unified first, so a change from CRLF to LF alone shows no difference.
 */
namespace Korrin.Server.Studio;

/// <summary>A line diff of two texts (longest common subsequence): each line kept, added or removed, in order.</summary>
internal static class LineDiff
{
    public enum Kind { Same, Added, Removed }

    public sealed record Line(Kind Kind, string Text);

    /// <summary>Texts longer than this many lines are compared as wholes (one removed, one added).</summary>
    private const int MaxLines = 4000;

    public static IReadOnlyList<Line> Compare(string before, string after)
    {
        // Split never returns an empty array: an empty text counts as one empty line.
        string[] a = before.Replace("\r\n", "\n").Split('\n');
        string[] b = after.Replace("\r\n", "\n").Split('\n');
        if (a.Length > MaxLines || b.Length > MaxLines)
        {
            return [.. a.Select(t => new Line(Kind.Removed, t)), .. b.Select(t => new Line(Kind.Added, t))];
        }
        // Cell [i, j] holds the longest match between a from i and b from j. The extra row and
        // column stay 0 as the end case; at 4000 lines each the table takes about 64 MB.
        var common = new int[a.Length + 1, b.Length + 1];
        for (int i = a.Length - 1; i >= 0; i--)
        {
            for (int j = b.Length - 1; j >= 0; j--)
            {
                common[i, j] = a[i] == b[j] ? common[i + 1, j + 1] + 1 : Math.Max(common[i + 1, j], common[i, j + 1]);
            }
        }
        var lines = new List<Line>();
        int x = 0, y = 0;
        while (x < a.Length && y < b.Length)
        {
            if (a[x] == b[y])
            {
                lines.Add(new Line(Kind.Same, a[x++]));
                y++;
            }
            else if (common[x + 1, y] >= common[x, y + 1])
            {
                // Ties remove first: "a, b" against "a, c" gives a kept, b removed, c added.
                lines.Add(new Line(Kind.Removed, a[x++]));
            }
            else
            {
                lines.Add(new Line(Kind.Added, b[y++]));
            }
        }
        while (x < a.Length)
        {
            lines.Add(new Line(Kind.Removed, a[x++]));
        }
        while (y < b.Length)
        {
            lines.Add(new Line(Kind.Added, b[y++]));
        }
        return lines;
    }
}
