using System.Collections;
using System.Numerics;
using Carena.Engine.Routines;
using Carena.Engine.Scene;
using Carena.Engine.UI;
using Korrin.Module.Rank;

namespace Korrin.Hub.Rank;

/// <summary>One board tab: the first three entries on the podium, the others as lines of a scrolling list that grows page by page.</summary>
/// <remarks>Entries are shown one per frame, so a long page never stalls a frame.</remarks>
public sealed class TabController : Component
{
    private static readonly WaitForEndOfFrame EndOfFrame = new();
    private readonly List<RankLine> _lines = [];

    /// <summary>The three podium places, in rank order (scene data).</summary>
    public List<PodiumElement> podiums = [];

    /// <summary>The template of a list line; its root carries a <see cref="RankLine"/> (scene data).</summary>
    public Carena.Engine.Scene.Template? RankLineTemplate;

    /// <summary>The list's content, where lines are placed (scene data).</summary>
    public RectTransform? List;

    /// <summary>A text shown when the tab's first answer holds no entry (scene data, optional).</summary>
    public Text? EmptyText;

    /// <summary>A text shown when the tab's first answer fits on the podium, so the list beside it does not stand empty
    /// (scene data, optional).</summary>
    public Text? FewText;

    /// <summary>A board that holds the player alone counts as empty (the friends board): it says that there is nobody on
    /// it yet and puts no one on the podium; the player's place stays on the own line.</summary>
    public bool EmptyWithoutOthers;

    /// <summary>The last answer shown; null before the first fill.</summary>
    public RankResponse? response;

    /// <summary>The list's lines, in order.</summary>
    public IReadOnlyList<RankLine> Lines => _lines;

    // True when an entry is someone else's than the player's.
    private static bool HasOthers(IReadOnlyList<KorrinRank> entries)
    {
        string? me = Korrin.API.SDK.Find()?.Account?.Session.Id;
        foreach (var e in entries)
            if (me is null || e.userId != me)
                return true;
        return false;
    }

    /// <summary>Shows an answer across frames: the first fills the podium and then the list, later ones only add lines.</summary>
    public IEnumerator FillWithRanks(RankResponse answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        var entries = answer.RankList;
        int start = 0;
        if (response is null)
        {
            foreach (var place in podiums)
                place.SceneObject.SetActive(false);
            bool empty = entries.Count == 0 || (EmptyWithoutOthers && !HasOthers(entries));
            EmptyText?.SceneObject.SetActive(empty);
            FewText?.SceneObject.SetActive(!empty && entries.Count <= podiums.Count);
            if (empty)
            {
                // Nobody but the player: the text alone (the player's place is the own line's), no podium of one.
                response = answer;
                yield break;
            }
            for (int i = 0; i < podiums.Count && i < entries.Count; i++)
            {
                if (!this.Alive())
                    yield break;
                podiums[i].SceneObject.SetActive(true);
                podiums[i].Init(entries[i]);
                start = i + 1;
                yield return EndOfFrame;
            }
        }
        RankLine? last = null;
        for (int i = start; i < entries.Count; i++)
        {
            if (!this.Alive() || RankLineTemplate is null || List is null || List.IsDestroyed)
                yield break;
            var o = World.Instantiate(RankLineTemplate, List.Transform);
            o.Transform.LocalPosition = Vector3.Zero;
            o.Transform.LocalRotation = Quaternion.Identity;
            var line = o.GetComponent<RankLine>();
            if (line is null)
            {
                World.Log.Error($"Error:the template '{RankLineTemplate}' does not build a rank line.");
                o.Destroy();
                break;
            }
            _lines.Add(line);
            line.Init(entries[i]);
            last = line;
            yield return EndOfFrame;
            var p = o.Transform.LocalPosition;
            o.Transform.LocalPosition = new Vector3(p.X, p.Y, 0f);
        }
        if (last is not null && this.Alive())
        {
            // Hidden and shown again over two frames, so the list's layout takes the new line in.
            last.SceneObject.SetActive(false);
            yield return EndOfFrame;
            last.SceneObject.SetActive(true);
            yield return EndOfFrame;
        }
        response = answer;
    }
}
