using Korrin.Server;
using Korrin.Server.Backups;
using Korrin.Server.Studio;

if (BackupCommand.Handles(args))
{
    return await BackupCommand.RunAsync(args, Console.Out, Console.Error);
}
try
{
    if (AdminCommand.Handles(args))
    {
        return await AdminCommand.RunAsync(args, Console.In, Console.Out, Console.Error);
    }
    await using Microsoft.AspNetCore.Builder.WebApplication app = KorrinServerHost.Build(args);
    await app.RunAsync();
    return 0;
}
catch (InvalidOperationException e)
{
    // A bad setting or an unusable database file: say what is wrong and how to mend it, without a stack trace.
    await Console.Error.WriteLineAsync("Korrin.Server cannot start: " + e.Message);
    return 1;
}
