using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

/// <summary>
/// The yardstick for the server's own cost: a bare ASP.NET Core endpoint on the board route that reads the same
/// form and answers a fixed envelope the size of a real first page (20 entries and my_rank), with no routing
/// group, store, session check or JSON writing.
/// </summary>
internal static class BareServer
{
    public static async Task RunAsync(string url)
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls(url);
        WebApplication app = builder.Build();
        byte[] answer = FixedAnswer();
        app.MapPost("/{app}/score/get/ranks/global", async (HttpContext http) =>
        {
            IFormCollection form = await http.Request.ReadFormAsync();
            _ = form["gameID"];
            _ = form["id"];
            _ = form["token"];
            http.Response.ContentType = "application/json; charset=utf-8";
            await http.Response.Body.WriteAsync(answer);
        });
        Console.WriteLine($"Bare endpoint on {url}/{{app}}/score/get/ranks/global ({answer.Length} bytes an answer)");
        await app.RunAsync();
    }

    private static byte[] FixedAnswer()
    {
        var text = new StringBuilder("{\"status\":1,\"data\":{\"ranks\":[");
        for (int i = 0; i < 20; i++)
        {
            text.Append(i == 0 ? "" : ",").Append("{\"user_id\":\"").Append(90_000 + i).Append("\",\"username\":\"Player ")
                .Append(90_000 + i).Append("\",\"best_score\":").Append(4_999_000 - i).Append(",\"rank\":").Append(i + 1)
                .Append(",\"page_index\":\"NDk5OTAwMC45MDAwMC4x\"}");
        }
        text.Append("],\"my_rank\":{\"user_id\":\"12345\",\"username\":\"Player 12345\",\"best_score\":2500000,\"rank\":50000,")
            .Append("\"page_index\":\"MjUwMDAwMC4xMjM0NS41MDAwMA\"}},\"errors\":[]}");
        return Encoding.UTF8.GetBytes(text.ToString());
    }
}
