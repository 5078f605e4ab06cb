using Korrin.API.NET;
using Korrin.Libs.JSON;

namespace Korrin.Module.Rank;

/// <summary>A decoded board answer (or a board from the cache): its entries, the player's own entry and the next page's start index.</summary>
public sealed class RankResponse : APIResponse
{
    /// <summary>Decodes an answer; its entries are numbered after the <paramref name="numberInCache"/> entries already held.</summary>
    /// <remarks>The positions are the client's: each entry's "rank" is overwritten, the server's values are not used.</remarks>
    public RankResponse(APIResponse response, int numberInCache) : base(Whole(response))
    {
        if (!IsSuccess || Data is not { } data)
            return;
        if (data.Has("my_rank") && data["my_rank"].IsObject)
            MyRank = new KorrinRank(data["my_rank"]);
        if (data.Has("ranks") && data["ranks"].IsArray)
        {
            var ranks = data["ranks"];
            for (int i = 0; i < ranks.Count; i++)
            {
                var entry = ranks[i];
                if (!entry.IsObject)
                    continue;
                entry.Add("rank", numberInCache + i + 1);
                RankList.Add(new KorrinRank(entry));
            }
        }
        if (RankList.Count > 0)
            LastPageIndex = RankList[^1].pageIndex;
        if (data.Has(Korrin.Protocol.Coins.EarnedMember) && data[Korrin.Protocol.Coins.EarnedMember].IsNumber)
            CoinsEarned = data[Korrin.Protocol.Coins.EarnedMember].AsInt;
        if (data.Has(Korrin.Protocol.Coins.BalanceMember) && data[Korrin.Protocol.Coins.BalanceMember].IsNumber)
            Coins = data[Korrin.Protocol.Coins.BalanceMember].AsInt;
    }

    /// <summary>A successful response made of a board held in memory or the cache, and the own entry.</summary>
    public RankResponse(List<KorrinRank> list, KorrinRank? myRank) : base(JsonValue.Parse("{\"status\":1,\"data\":{},\"errors\":[]}"))
    {
        ArgumentNullException.ThrowIfNull(list);
        RankList.AddRange(list);
        MyRank = myRank;
        if (RankList.Count > 0)
            LastPageIndex = RankList[^1].pageIndex;
    }

    /// <summary>The entries, in order.</summary>
    public List<KorrinRank> RankList { get; } = [];

    /// <summary>The player's own entry, or null.</summary>
    public KorrinRank? MyRank { get; set; }

    /// <summary>A send's answer: the coins the score earned (0 when its run earned already); null elsewhere.</summary>
    public int? CoinsEarned { get; }

    /// <summary>A send's answer: the player's coins after it; null elsewhere.</summary>
    public int? Coins { get; }

    /// <summary>The paging marker of the last entry: the start index of the next page.</summary>
    public string? LastPageIndex { get; set; }

    private static JsonValue Whole(APIResponse response)
    {
        ArgumentNullException.ThrowIfNull(response);
        return response.JSON;
    }
}
