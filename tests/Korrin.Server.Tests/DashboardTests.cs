using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Korrin.Server.Tests;

/// <summary>
/// The Grafana dashboard in deploy/ charts metrics the server really exports: a server is driven through the
/// paths each panel charts, its /metrics scraped, and every metric (and grouping label) the queries name is in it.
/// </summary>
public sealed partial class DashboardTests
{
    /// <summary>Metrics only a server with a PostgreSQL read replica exports.</summary>
    private static readonly string[] ReplicaOnly = ["korrin_replica_lag_seconds", "korrin_store_lagging_reads_total"];

    /// <summary>Labels Prometheus adds when it scrapes, and one only failed requests carry.</summary>
    private static readonly string[] NotInScrape = ["instance", "job", "error_type"];

    public static TheoryData<string> Stores
    {
        get
        {
            var data = new TheoryData<string> { "sqlite" };
            if (Providers.ReplicaWanted)
            {
                data.Add("postgres with a replica");
            }
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Every_metric_the_dashboard_queries_is_exported(string store)
    {
        bool replica = store != "sqlite";
        List<string> queries = Queries();
        Assert.NotEmpty(queries);
        var metrics = new HashSet<string>();
        var labels = new HashSet<string>();
        foreach (string query in queries)
        {
            string[] named = [.. Selector().Matches(query).Select(m => m.Groups[1].Success ? m.Groups[1].Value : m.Groups[2].Value)];
            Assert.True(named.Length > 0, "a query that names no metric: " + query);
            metrics.UnionWith(named);
            if (!replica && named.All(ReplicaOnly.Contains))
            {
                continue;
            }
            foreach (Match by in GroupBy().Matches(query))
            {
                labels.UnionWith(by.Groups[1].Value.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries));
            }
        }

        await using TestDatabase database = await TestDatabase.CreateAsync(replica ? Providers.Postgres : Providers.Sqlite, replica);
        var settings = new Dictionary<string, string?>(new ServerFixture().Settings)
        {
            ["Metrics:Enabled"] = "true",
            ["RateLimits:AccountPermits"] = "1",
        };
        await using KorrinServerHandle server = await ServerFixture.StartServerAsync(database, settings);
        var api = new ApiClient(server.BaseAddress);
        // A store call, a board page (a lagging read), a push, and an account call past the limit.
        Session user = await api.AnonymousAsync();
        (await api.SendScoreAsync(user, 10, 1)).Ok();
        (await api.PostAsync("/score/get/ranks/global", ("gameID", "1"))).Ok();
        (await api.PostAsync("/user/data/push", user, ("user_data", "{\"n\":1}"))).Ok();
        (await api.PostAsync("/user/create/anonymous")).Fails(Korrin.API.NET.ERROR_STATUS.ARE_YOU_A_BOT);

        string[] wanted = [.. metrics.Where(m => replica || !ReplicaOnly.Contains(m)).Order()];
        using var http = new HttpClient();
        string scraped = "";
        string[] missing = wanted;
        // The replica's lag is polled in the background: give its first poll a moment.
        for (DateTime deadline = DateTime.UtcNow.AddSeconds(15); missing.Length > 0 && DateTime.UtcNow < deadline; await Task.Delay(100))
        {
            scraped = await http.GetStringAsync(new Uri(server.BaseAddress, "metrics"));
            HashSet<string> exported = [.. scraped.Split('\n').Where(l => l.Length > 0 && l[0] != '#')
                .Select(l => l[..l.IndexOfAny(['{', ' '])])];
            missing = [.. wanted.Where(m => !exported.Contains(m))];
        }
        Assert.True(missing.Length == 0, "the dashboard charts metrics the server does not export: " + string.Join(", ", missing));
        string[] unknownLabels = [.. labels.Except(NotInScrape).Where(l => !scraped.Contains(l + "=\"", StringComparison.Ordinal))];
        Assert.True(unknownLabels.Length == 0, "the dashboard groups by labels no metric has: " + string.Join(", ", unknownLabels));
    }

    /// <summary>Every PromQL query of the dashboard: the panels' targets and the variables' queries.</summary>
    private static List<string> Queries()
    {
        string file = Path.Combine(RepoRoot(), "deploy", "grafana-korrin.json");
        JsonNode dashboard = JsonNode.Parse(File.ReadAllText(file))!;
        var queries = new List<string>();
        foreach (JsonNode? panel in dashboard["panels"]!.AsArray())
        {
            queries.AddRange(panel!["targets"]!.AsArray().Select(t => t!["expr"]!.GetValue<string>()));
        }
        queries.AddRange(dashboard["templating"]!["list"]!.AsArray().Select(v => v!["query"]!.GetValue<string>()));
        return queries;
    }

    public static string RepoRoot()
    {
        DirectoryInfo? dir = new(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Carena.slnx")))
        {
            dir = dir.Parent;
        }
        return dir?.FullName ?? throw new DirectoryNotFoundException("The repository (Carena.slnx) is not above " + AppContext.BaseDirectory);
    }

    /// <summary>A metric selector: a name followed by its label matchers, or a bare name given to label_values().</summary>
    [GeneratedRegex(@"\b([a-zA-Z_:][a-zA-Z0-9_:]*)\{|label_values\(([a-zA-Z_:][a-zA-Z0-9_:]*)\s*,")]
    private static partial Regex Selector();

    [GeneratedRegex(@"\bby \(([^)]*)\)")]
    private static partial Regex GroupBy();
}
