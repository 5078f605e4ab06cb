namespace Carena.Engine.Scene;

public sealed partial class World
{
    /// <summary>Most destroyed trees kept per template; more are let go.</summary>
    /// <remarks>A rule that destroys far more copies than it makes (zones culling food) would otherwise keep every
    /// destroyed tree alive for nothing: in the 200-car arena that grew the heap until steps took twice as long.</remarks>
    internal const int MaxKeptTrees = 256;

    private readonly Dictionary<Template, TemplatePool> _pools = [];
    private readonly List<RecycledTree> _destroyedTrees = [];
    private int _destroyPass = 1;

    /// <summary>Builds a copy of a template, from a kept tree when the template is recycled and one is ready.</summary>
    private SceneObject BuildOrReuse(Template template)
    {
        if (!template.Recycled)
            return template.Build(this);
        if (!_pools.TryGetValue(template, out var pool))
            _pools[template] = pool = new TemplatePool();
        if (pool.TryTake(Physics.PassCount, out var kept))
        {
            kept.Revive(this);
            return kept.Root;
        }
        var root = template.Build(this);
        if (pool.Refused)
            return root;
        var tree = RecycledTree.Capture(template, root, out string? refusal);
        if (tree is null)
        {
            pool.Refused = true;
            Log.Warning($"The template '{template.Name}' is marked for reuse, but {refusal}: its copies are built afresh.");
            return root;
        }
        root.Tree = tree;
        return root;
    }

    /// <summary>A component of a reused tree takes the place of one just added by a builder.</summary>
    internal void OnComponentRevived(Component c)
    {
        if (c.AffectsUIHits)
            MarkUIChanged();
        OnComponentAdded(c);
    }

    /// <summary>Kept trees of a recycled template waiting to be reused (for tests).</summary>
    internal int KeptTrees(Template template) => _pools.TryGetValue(template, out var pool) ? pool.Count : 0;

    // Called once a destroy pass is over: trees destroyed whole wait for reuse, the others are forgotten.
    private void KeepDestroyedTrees()
    {
        if (_destroyedTrees.Count == 0)
            return;
        for (int i = 0; i < _destroyedTrees.Count; i++)
        {
            var tree = _destroyedTrees[i];
            if (!tree.IsWhole(_destroyPass))
            {
                tree.Root.Tree = null;
                continue;
            }
            tree.PhysicsPassAtDestroy = Physics.PassCount;
            _pools[tree.Template].Keep(tree);
        }
        _destroyedTrees.Clear();
    }

    /// <summary>The kept trees of one template: waiting until a physics pass has run since their destroy (a pass
    /// delivers the trigger exits the old copy left), then ready.</summary>
    private sealed class TemplatePool
    {

        private readonly Queue<RecycledTree> _waiting = new();
        private readonly Stack<RecycledTree> _ready = new();

        public bool Refused { get; set; }

        public int Count => _waiting.Count + _ready.Count;

        public void Keep(RecycledTree tree)
        {
            if (Count < MaxKeptTrees)
                _waiting.Enqueue(tree);
            else
                tree.Root.Tree = null;
        }

        public bool TryTake(int physicsPass, out RecycledTree tree)
        {
            // Trees wait in the order they were destroyed and passes only move forward: the first still waiting
            // holds back the later ones.
            while (_waiting.TryPeek(out var next) && next.PhysicsPassAtDestroy < physicsPass)
                _ready.Push(_waiting.Dequeue());
            return _ready.TryPop(out tree!);
        }
    }
}
