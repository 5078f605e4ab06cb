/*
 * Reads the seeded player names once into a list in file order, which NamesApi mixes with
 * registered names.
 */
namespace Korrin.Server.Names;

/// <summary>The seeded player names ("names.txt": one a line, "#" starts a comment).</summary>
internal sealed class NamePool(IReadOnlyList<string> names)
{
    public IReadOnlyList<string> Names { get; } = names;

    public static NamePool Load(string seedDirectory)
    {
        string path = Path.Combine(seedDirectory, "names.txt");
        string[] lines;
        try
        {
            lines = File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Either read failure becomes one exception type that names the path.
            throw new InvalidDataException($"Could not read the name seed '{path}': {e.Message}", e);
        }
        var names = new List<string>(lines.Length);
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (string line in lines)
        {
            string name = line.Trim();
            // Add comes last so that only real names enter the set. "Ann" followed by "ann" keeps
            // "Ann".
            if (name.Length > 0 && !name.StartsWith('#') && seen.Add(name))
            {
                names.Add(name);
            }
        }
        return new NamePool(names);
    }
}
