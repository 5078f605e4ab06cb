using System.Globalization;
using System.Numerics;
using System.Text;
using Carena.Engine.Rendering;

namespace Carena.Game;

/// <summary>A recorded demo of the game: the view's path, the cars' tracks, the pellets, the explosions and captions over time.</summary>
/// <remarks>
/// <para>It is what the desktop build plays where a phone build plays a video file: recorded from a real match by
/// <see cref="DemoRecorder"/> and drawn in the window with the game's own pictures by the <see cref="VideoPlayer"/>.</para>
/// <para>The text form is line based, numbers in the invariant culture:
/// "CARENA-DEMO 1", then "view H" (half-height of the view, world units), "rate R" (samples a second), "length S",
/// "car ID LOOK #RRGGBB PLAYER", "track ID FIRST x y heading;x y heading;...", "camera x y;x y;...",
/// "pellet x y #RRGGBB DIAMETER FROM TO", "boom T x y #RRGGBB" and "caption FROM TO text". Track samples are one
/// every 1/R seconds from sample FIRST.</para>
/// </remarks>
public sealed class DemoClip
{
    /// <summary>The first line of the text form.</summary>
    public const string Header = "CARENA-DEMO 1";

    /// <summary>Most lines a demo may have.</summary>
    public const int MaxLines = 20_000;

    /// <summary>Most samples a track or the camera may have.</summary>
    public const int MaxSamples = 20_000;

    /// <summary>Half-height of the recorded view, in world units.</summary>
    public float ViewHalfHeight { get; set; } = 12f;

    /// <summary>Samples per second of the tracks and the camera.</summary>
    public int Rate { get; set; } = 10;

    /// <summary>Length in seconds.</summary>
    public float Length { get; set; }

    /// <summary>The view's centre at each sample.</summary>
    public List<Vector2> Camera { get; } = [];

    /// <summary>The cars, each with its track.</summary>
    public List<Car> Cars { get; } = [];

    /// <summary>The pellets with their time on the ground.</summary>
    public List<Pellet> Pellets { get; } = [];

    /// <summary>The explosions.</summary>
    public List<Boom> Booms { get; } = [];

    /// <summary>The captions.</summary>
    public List<Caption> Captions { get; } = [];

    /// <summary>The view's centre at a time (between samples, on the line between them).</summary>
    public Vector2 CameraAt(double t) => Sample(Camera, 0, t, out var p) ? p : Vector2.Zero;

    /// <summary>A car's place and heading at a time; false when it is not on the ground then.</summary>
    public bool CarAt(Car car, double t, out Vector2 position, out float heading)
    {
        ArgumentNullException.ThrowIfNull(car);
        position = default;
        heading = 0f;
        double s = t * Rate - car.FirstSample;
        if (car.Track.Count == 0 || s < 0 || s > car.Track.Count - 1)
            return false;
        int i = Math.Min((int)s, car.Track.Count - 1);
        int j = Math.Min(i + 1, car.Track.Count - 1);
        float f = (float)(s - i);
        var a = car.Track[i];
        var b = car.Track[j];
        position = Vector2.Lerp(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y), f);
        float turn = ((b.Z - a.Z) % 360f + 540f) % 360f - 180f;
        heading = a.Z + turn * f;
        return true;
    }

    private bool Sample(List<Vector2> samples, int first, double t, out Vector2 p)
    {
        p = default;
        double s = t * Rate - first;
        if (samples.Count == 0)
            return false;
        s = Math.Clamp(s, 0, samples.Count - 1);
        int i = (int)s;
        int j = Math.Min(i + 1, samples.Count - 1);
        p = Vector2.Lerp(samples[i], samples[j], (float)(s - i));
        return true;
    }

    /// <summary>The demo as text.</summary>
    public string Write()
    {
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append(Header).Append('\n');
        sb.Append(c, $"view {ViewHalfHeight:0.###}\nrate {Rate}\nlength {Length:0.###}\n");
        foreach (var car in Cars)
        {
            sb.Append(c, $"car {car.Id} {car.Look} {Hex(car.Color)} {(car.IsPlayer ? 1 : 0)}\n");
            sb.Append(c, $"track {car.Id} {car.FirstSample} ");
            for (int i = 0; i < car.Track.Count; i++)
            {
                var s = car.Track[i];
                sb.Append(c, $"{(i > 0 ? ";" : "")}{s.X:0.##} {s.Y:0.##} {s.Z:0.#}");
            }
            sb.Append('\n');
        }
        sb.Append("camera ");
        for (int i = 0; i < Camera.Count; i++)
            sb.Append(c, $"{(i > 0 ? ";" : "")}{Camera[i].X:0.##} {Camera[i].Y:0.##}");
        sb.Append('\n');
        foreach (var p in Pellets)
            sb.Append(c, $"pellet {p.Position.X:0.##} {p.Position.Y:0.##} {Hex(p.Color)} {p.Diameter:0.##} {p.From:0.##} {p.To:0.##}\n");
        foreach (var b in Booms)
            sb.Append(c, $"boom {b.Time:0.##} {b.Position.X:0.##} {b.Position.Y:0.##} {Hex(b.Color)}\n");
        foreach (var cap in Captions)
            sb.Append(c, $"caption {cap.From:0.##} {cap.To:0.##} {cap.Text}\n");
        return sb.ToString();
    }

    /// <summary>Reads the text form; a malformed demo raises <see cref="FormatException"/> naming the line.</summary>
    public static DemoClip Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var lines = text.Split('\n');
        if (lines.Length == 0 || lines[0].Trim() != Header)
            throw new FormatException("it does not start with '" + Header + "'");
        if (lines.Length > MaxLines)
            throw new FormatException("it has more than " + MaxLines + " lines");
        var clip = new DemoClip();
        var byId = new Dictionary<int, Car>();
        for (int n = 1; n < lines.Length; n++)
        {
            string line = lines[n].TrimEnd('\r');
            if (line.Length == 0)
                continue;
            try
            {
                clip.ReadLine(line, byId);
            }
            catch (Exception e) when (e is FormatException or OverflowException or IndexOutOfRangeException or ArgumentException)
            {
                throw new FormatException("line " + (n + 1) + " is not understood (" + e.Message + ")", e);
            }
        }
        if (clip.Rate <= 0 || clip.Rate > 120 || !(clip.ViewHalfHeight > 0f) || !(clip.Length > 0f) || clip.Length > 600f)
            throw new FormatException("its view, rate or length is missing or out of range");
        return clip;
    }

    private void ReadLine(string line, Dictionary<int, Car> byId)
    {
        int space = line.IndexOf(' ');
        string word = space < 0 ? line : line[..space];
        string rest = space < 0 ? "" : line[(space + 1)..];
        var f = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        switch (word)
        {
            case "view":
                ViewHalfHeight = F(f[0]);
                break;
            case "rate":
                Rate = int.Parse(f[0], CultureInfo.InvariantCulture);
                break;
            case "length":
                Length = F(f[0]);
                break;
            case "car":
                var car = new Car(int.Parse(f[0], CultureInfo.InvariantCulture), f[1], Color.FromHex(f[2]), f[3] == "1");
                Cars.Add(car);
                byId[car.Id] = car;
                break;
            case "track":
                int id = int.Parse(f[0], CultureInfo.InvariantCulture);
                if (!byId.TryGetValue(id, out var owner))
                    throw new FormatException("no car " + id);
                owner.FirstSample = int.Parse(f[1], CultureInfo.InvariantCulture);
                int start = rest.IndexOf(' ', rest.IndexOf(' ') + 1);
                foreach (var sample in Samples(rest[(start + 1)..]))
                {
                    var v = sample.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    owner.Track.Add(new Vector3(F(v[0]), F(v[1]), F(v[2])));
                }
                break;
            case "camera":
                foreach (var sample in Samples(rest))
                {
                    var v = sample.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    Camera.Add(new Vector2(F(v[0]), F(v[1])));
                }
                break;
            case "pellet":
                Pellets.Add(new Pellet(new Vector2(F(f[0]), F(f[1])), Color.FromHex(f[2]), F(f[3]), F(f[4]), F(f[5])));
                break;
            case "boom":
                Booms.Add(new Boom(F(f[0]), new Vector2(F(f[1]), F(f[2])), Color.FromHex(f[3])));
                break;
            case "caption":
                int second = rest.IndexOf(' ', rest.IndexOf(' ') + 1);
                Captions.Add(new Caption(F(f[0]), F(f[1]), rest[(second + 1)..]));
                break;
            default:
                throw new FormatException("unknown entry '" + word + "'");
        }
    }

    private static string[] Samples(string text)
    {
        var samples = text.Split(';', StringSplitOptions.RemoveEmptyEntries);
        if (samples.Length > MaxSamples)
            throw new FormatException("more than " + MaxSamples + " samples");
        return samples;
    }

    private static float F(string s)
    {
        float v = float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);
        return float.IsFinite(v) ? v : throw new FormatException("'" + s + "' is not a finite number");
    }

    private static string Hex(Color c) =>
        "#" + B(c.R).ToString("X2", CultureInfo.InvariantCulture) + B(c.G).ToString("X2", CultureInfo.InvariantCulture) +
        B(c.B).ToString("X2", CultureInfo.InvariantCulture);

    private static int B(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    /// <summary>A car of the demo: its look and colour, and its samples (x, y, heading) from <see cref="FirstSample"/>.</summary>
    public sealed class Car(int id, string look, Color color, bool isPlayer)
    {
        /// <summary>Its number in the demo.</summary>
        public int Id { get; } = id;

        /// <summary>The car style it wears.</summary>
        public string Look { get; } = look;

        /// <summary>Its body colour.</summary>
        public Color Color { get; } = color;

        /// <summary>The player's car.</summary>
        public bool IsPlayer { get; } = isPlayer;

        /// <summary>The sample its track starts at.</summary>
        public int FirstSample { get; set; }

        /// <summary>Its samples: x, y and heading in degrees.</summary>
        public List<Vector3> Track { get; } = [];
    }

    /// <summary>A pellet on the ground from one time to another.</summary>
    public readonly record struct Pellet(Vector2 Position, Color Color, float Diameter, float From, float To);

    /// <summary>An explosion at a time and place, in a car's colour.</summary>
    public readonly record struct Boom(float Time, Vector2 Position, Color Color);

    /// <summary>A caption shown from one time to another.</summary>
    public readonly record struct Caption(float From, float To, string Text);
}
