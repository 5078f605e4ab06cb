using Carena.Engine.Scene;
using Korrin.Promises;

namespace Korrin.Template;

/// <summary>What the three page controllers share: their manager and the default of their overridable steps.</summary>
public abstract class PageController : Component
{
    /// <summary>The page manager (given by its start).</summary>
    public PageManager? pager;

    /// <summary>Takes the page manager.</summary>
    public virtual void Init(PageManager manager) => pager = manager;

    /// <summary>True when the manager shows this page.</summary>
    protected bool IsCurrent(PAGE_STATUS page) => pager is { IsDestroyed: false } p && p.Status == page;

    /// <summary>The default of an overridable step: a promise already resolved with true.</summary>
    protected static IPromise<bool> Resolved() => Promise<bool>.Resolved(true);

    /// <summary>Logs a step's failure.</summary>
    protected void LogFailure(string step, Exception e) => World.Log.Error($"Error:{step} of '{Name}' failed: {e.Message}");
}
