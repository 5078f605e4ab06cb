using Korrin.Server;

await using Microsoft.AspNetCore.Builder.WebApplication app = KorrinServerHost.Build(args);
await app.RunAsync();
