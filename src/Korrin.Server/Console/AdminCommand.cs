/*
 * Carries out the admin branch of the command line, which creates one console account and returns
 * an exit code: 0 when it is made, 1 when the name is taken, 2 for bad arguments or a short
 * password. Handles looks at the first argument to tell whether the branch applies, and RunAsync
 * does the work. Arguments and password are checked before the server host is built. The host is
 * never started here; it only supplies the configured services, and the database is migrated
 * before the account is written.
 */
using System.Text;
using Korrin.Server.Storage;

namespace Korrin.Server.Studio;

/// <summary>
/// <c>Korrin.Server admin create --name N --role viewer|operator|admin</c>: makes a console account on the configured
/// database (migrating it first), the password read from standard input (never from the command line, where other
/// users of the machine could read it). Other arguments are the server's usual settings (--Storage:Provider ...).
/// </summary>
internal static class AdminCommand
{
    public const string Usage = "usage: Korrin.Server admin create --name NAME --role viewer|operator|admin [settings]";

    public static bool Handles(string[] args) => args.Length > 0 && args[0] == "admin";

    public static async Task<int> RunAsync(string[] args, TextReader input, TextWriter output, TextWriter error)
    {
        if (args.Length < 2 || args[1] != "create")
        {
            await error.WriteLineAsync(Usage);
            return 2;
        }
        string? name = null;
        string? roleText = null;
        var rest = new List<string>();
        // Takes out --name and --role with their values and leaves the rest for the host's
        // configuration. If an option is repeated the last one wins; a --name at the very end has
        // no value, goes to the rest, and the check below then fails for want of a name.
        for (int i = 2; i < args.Length; i++)
        {
            if (args[i] == "--name" && i + 1 < args.Length)
            {
                name = args[++i];
            }
            else if (args[i] == "--role" && i + 1 < args.Length)
            {
                roleText = args[++i];
            }
            else
            {
                rest.Add(args[i]);
            }
        }
        if (string.IsNullOrWhiteSpace(name) || name.Length > ConsoleAccounts.MaxNameLength || name.Trim() != name
            || !ConsoleAccounts.TryParseRole(roleText, out ConsoleRole role))
        {
            await error.WriteLineAsync(Usage);
            await error.WriteLineAsync($"The name is 1 to {ConsoleAccounts.MaxNameLength} characters without spaces at either end; " +
                "the role is viewer, operator or admin.");
            return 2;
        }
        // Prompts only when ReadPassword will read keys, so the two conditions must stay
        // opposites. Piped input gets no prompt mixed into the output.
        if (input == System.Console.In && !System.Console.IsInputRedirected)
        {
            await output.WriteAsync($"Password for {name}: ");
        }
        string password = ReadPassword(input);
        if (password.Length < ConsoleAccounts.MinPasswordLength)
        {
            await error.WriteLineAsync($"The password must be at least {ConsoleAccounts.MinPasswordLength} characters.");
            return 2;
        }
        // ConsoleAccounts is requested from this host below, so it is built with the console
        // enabled.
        var overrides = new Dictionary<string, string?> { ["Console:Enabled"] = "true" };
        await using WebApplication app = KorrinServerHost.Build([.. rest], overrides, consoleLog: false);
        // On a new database the migration has to come before CreateAsync, which needs the tables.
        await app.Services.GetRequiredService<IReadinessStore>().MigrateAsync(CancellationToken.None);
        long now = app.Services.GetRequiredService<TimeProvider>().GetUtcNow().ToUnixTimeMilliseconds();
        bool made = await app.Services.GetRequiredService<ConsoleAccounts>().CreateAsync(name, role, password, now);
        if (!made)
        {
            await error.WriteLineAsync($"A console account named '{name}' exists already.");
            return 1;
        }
        await output.WriteLineAsync($"Console account '{name}' ({role.ToString().ToLowerInvariant()}) created.");
        return 0;
    }

    // Typed at a terminal, the password is not echoed; from a pipe it is the first line.
    private static string ReadPassword(TextReader input)
    {
        // Input that ends at once gives an empty password, which the caller's length check
        // refuses.
        if (input != System.Console.In || System.Console.IsInputRedirected)
        {
            return input.ReadLine() ?? "";
        }
        var typed = new StringBuilder();
        while (true)
        {
            ConsoleKeyInfo key = System.Console.ReadKey(intercept: true);
            if (key.Key == ConsoleKey.Enter)
            {
                System.Console.WriteLine();
                return typed.ToString();
            }
            if (key.Key == ConsoleKey.Backspace)
            {
                if (typed.Length > 0)
                {
                    // Shortening the builder drops the last character; the check above keeps
                    // Backspace on an empty entry from setting a negative length.
                    typed.Length--;
                }
            }
            else if (!char.IsControl(key.KeyChar))
            {
                // Arrow and function keys report the character '\0', which counts as a control
                // character, so they add nothing.
                typed.Append(key.KeyChar);
            }
        }
    }
}
