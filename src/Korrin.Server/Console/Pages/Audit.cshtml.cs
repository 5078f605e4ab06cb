namespace Korrin.Server.Studio.Pages;

/// <summary>The audit log, newest first, searchable; nobody can change it here.</summary>
public sealed class AuditModel : ConsolePage
{
    public string? Query { get; private set; }

    internal IReadOnlyList<AuditLog.Entry> Entries { get; private set; } = [];

    public async Task OnGetAsync(string? q)
    {
        Query = string.IsNullOrWhiteSpace(q) ? null : q.Trim()[..Math.Min(q.Trim().Length, 64)];
        Entries = await HttpContext.RequestServices.GetRequiredService<AuditLog>().SearchAsync(Query, 200);
    }
}
