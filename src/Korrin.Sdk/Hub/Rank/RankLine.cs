using System.Globalization;
using Carena.Engine.Scene;
using Korrin.API;
using Korrin.Module.Rank;
using Korrin.Module.Language;

namespace Korrin.Hub.Rank;

/// <summary>One board entry drawn as a line: position, name and score, in the colours of its place (the player's own in theirs).</summary>
public class RankLine : Component
{
    /// <summary>The line's parts (scene data).</summary>
    public RankLineFields Fields = new();

    /// <summary>The colours (scene data).</summary>
    public Colors colors = new();

    /// <summary>The entry shown, or null.</summary>
    public KorrinRank? Rank { get; private set; }

    /// <summary>True when the entry shown is the player's own.</summary>
    public bool IsMine { get; private set; }

    /// <summary>The small mark after a score for the entry's state: " ?" while a better run waits for its replay
    /// ("pending"), " *" for a run played offline ("offline"), none for a verified or unchecked score.</summary>
    public static string StateMark(string? state) => state switch
    {
        "pending" => " ?",
        "offline" => " *",
        _ => "",
    };

    /// <summary>Shows an entry.</summary>
    public virtual void Init(KorrinRank rank)
    {
        ArgumentNullException.ThrowIfNull(rank);
        Rank = rank;
        string? me = SDK.Find()?.Account?.Session.Id;
        IsMine = me is not null && rank.userId == me;
        if (Fields.Position is { } position)
        {
            position.Content = NumberText.Whole(rank.position);
            position.Color = colors.GetColor(rank.position, IsMine);
        }
        if (Fields.UserName is { } name)
        {
            name.Content = rank.userName ?? "";
            name.Color = IsMine ? colors.MySelf : colors.Grey;
        }
        if (Fields.Score is { } score)
        {
            score.Content = NumberText.Whole(rank.score) + StateMark(rank.state);
            score.Color = colors.Gold;
        }
    }
}
