using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Carena.Engine.Raylib;

/// <summary>The time of every frame of a window run, split into its update, drawing and showing, with the collections of
/// the garbage collector and the notes the game left on it (a kill, an explosion).</summary>
/// <remarks>Everything is kept in arrays made up front (grown only when a run outlasts them), so measuring adds no
/// allocation to the frames it measures.</remarks>
public sealed class FrameTimes
{
    private long[] _total, _update, _draw, _present, _bytes;
    private int[] _gc0, _gc1, _gc2, _mark;
    private readonly List<string> _notes = [];
    private int _count;
    private int _pendingMark = -1;

    /// <summary>Makes room for a number of frames.</summary>
    public FrameTimes(int capacity = 20_000)
    {
        _total = new long[capacity];
        _update = new long[capacity];
        _draw = new long[capacity];
        _present = new long[capacity];
        _bytes = new long[capacity];
        _gc0 = new int[capacity];
        _gc1 = new int[capacity];
        _gc2 = new int[capacity];
        _mark = new int[capacity];
    }

    /// <summary>Frames recorded.</summary>
    public int Count => _count;

    /// <summary>Leaves a note on the frame being run (several notes of one frame are joined).</summary>
    public void Mark(string note)
    {
        if (_pendingMark >= 0)
        {
            _notes[_pendingMark] += "; " + note;
            return;
        }
        _notes.Add(note);
        _pendingMark = _notes.Count - 1;
    }

    /// <summary>Adds one frame's times (stopwatch ticks) and collection counts.</summary>
    public void Add(long total, long update, long draw, long present, int gc0, int gc1, int gc2, long bytes)
    {
        if (_count == _total.Length)
            Grow();
        _total[_count] = total;
        _update[_count] = update;
        _draw[_count] = draw;
        _present[_count] = present;
        _gc0[_count] = gc0;
        _gc1[_count] = gc1;
        _gc2[_count] = gc2;
        _bytes[_count] = bytes;
        _mark[_count] = _pendingMark;
        _pendingMark = -1;
        _count++;
    }

    private void Grow()
    {
        int n = _total.Length * 2;
        Array.Resize(ref _total, n);
        Array.Resize(ref _update, n);
        Array.Resize(ref _draw, n);
        Array.Resize(ref _present, n);
        Array.Resize(ref _bytes, n);
        Array.Resize(ref _gc0, n);
        Array.Resize(ref _gc1, n);
        Array.Resize(ref _gc2, n);
        Array.Resize(ref _mark, n);
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>Writes every frame as a line of comma-separated values.</summary>
    public void WriteCsv(string path, double frameSeconds)
    {
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder("frame,time_s,total_ms,update_ms,draw_ms,present_ms,gen0,gen1,gen2,bytes,notes\n");
        for (int i = 0; i < _count; i++)
            sb.Append(c, $"{i},{i * frameSeconds:0.###},{Ms(_total[i]):0.###},{Ms(_update[i]):0.###},{Ms(_draw[i]):0.###},") 
              .Append(c, $"{Ms(_present[i]):0.###},{_gc0[i]},{_gc1[i]},{_gc2[i]},{_bytes[i]},{(_mark[i] >= 0 ? _notes[_mark[i]] : "")}\n");
        File.WriteAllText(path, sb.ToString());
    }

    /// <summary>The median, 99th percentile and longest frame, what the longest was made of, and the frames the game noted first.</summary>
    public string Summary(double frameSeconds)
    {
        if (_count == 0)
            return "No frame was recorded.";
        var sorted = new double[_count];
        int longest = 0;
        for (int i = 0; i < _count; i++)
        {
            sorted[i] = Ms(_total[i]);
            if (_total[i] > _total[longest])
                longest = i;
        }
        Array.Sort(sorted);
        var c = CultureInfo.InvariantCulture;
        int over8 = 0, over33 = 0;
        foreach (double t in sorted)
        {
            if (t > 8)
                over8++;
            if (t > 33)
                over33++;
        }
        var sb = new StringBuilder();
        sb.Append(c, $"Frame times over {_count} frames: median {sorted[_count / 2]:0.00} ms, 99th percentile ")
          .Append(c, $"{sorted[Math.Min(_count - 1, (int)(_count * 0.99))]:0.00} ms, longest {sorted[^1]:0.00} ms; ")
          .Append(c, $"{over8} frames over 8 ms, {over33} over 33 ms.\n");
        sb.Append("Longest: ").Append(Describe(longest, frameSeconds)).Append('\n');
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < _count; i++)
        {
            if (_mark[i] < 0)
                continue;
            foreach (string note in _notes[_mark[i]].Split("; "))
            {
                string kind = note.Split(' ')[0];
                if (seen.Add(kind))
                    sb.Append("First ").Append(kind).Append(": ").Append(Describe(i, frameSeconds)).Append('\n');
            }
        }
        return sb.ToString().TrimEnd();
    }

    private string Describe(int i, double frameSeconds)
    {
        var c = CultureInfo.InvariantCulture;
        string gc = _gc2[i] > 0 ? "a full (gen 2) collection" : _gc1[i] > 0 ? "a gen 1 collection" : _gc0[i] > 0 ? "a gen 0 collection" : "no collection";
        return string.Create(c, $"frame {i} at {i * frameSeconds:0.00} s: {Ms(_total[i]):0.00} ms (update {Ms(_update[i]):0.00}, draw {Ms(_draw[i]):0.00}, show {Ms(_present[i]):0.00}), {gc}, {_bytes[i]} B allocated{(_mark[i] >= 0 ? " — " + _notes[_mark[i]] : "")}");
    }
}
