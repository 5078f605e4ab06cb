using System.Globalization;
using System.Text.Json;
using Korrin.Server.Accounts;
using Korrin.Server.Http;
using Korrin.Server.Shop;
using Korrin.Server.Storage;

namespace Korrin.Server.Scores;

/// <summary>
/// The data of a board page or a send: "new_best" (sends only), "ranks", when known "my_rank", and for a send the
/// coins it earned ("coins_earned") and the wallet's balance after it ("coins"). Written
/// straight to the answer: a page is read thousands of times a second, and a tree of nodes per entry would be
/// most of its cost.
/// </summary>
internal sealed class BoardAnswer(bool? newBest, IReadOnlyList<BoardRow> rows, long positionBefore, RankedRow? mine,
    bool mineInRanks, ReplayNote? replay = null) : IAnswerData
{
    private static readonly JsonEncodedText StateName = JsonEncodedText.Encode("state");
    private static readonly JsonEncodedText ReplayName = JsonEncodedText.Encode("replay");
    private static readonly JsonEncodedText RecordIdName = JsonEncodedText.Encode("record_id");

    private static readonly JsonEncodedText NewBestName = JsonEncodedText.Encode("new_best");
    private static readonly JsonEncodedText RanksName = JsonEncodedText.Encode("ranks");
    private static readonly JsonEncodedText MyRankName = JsonEncodedText.Encode("my_rank");
    private static readonly JsonEncodedText UserIdName = JsonEncodedText.Encode("user_id");
    private static readonly JsonEncodedText UsernameName = JsonEncodedText.Encode("username");
    private static readonly JsonEncodedText BestScoreName = JsonEncodedText.Encode("best_score");
    private static readonly JsonEncodedText RankName = JsonEncodedText.Encode("rank");
    private static readonly JsonEncodedText PageIndexName = JsonEncodedText.Encode("page_index");
    private static readonly JsonEncodedText CoinsEarnedName = JsonEncodedText.Encode(Korrin.Protocol.Coins.EarnedMember);
    private static readonly JsonEncodedText CoinsName = JsonEncodedText.Encode(Korrin.Protocol.Coins.BalanceMember);

    /// <summary>What the send earned (sends only).</summary>
    public CoinAward? Coins { get; init; }

    public void WriteTo(Utf8JsonWriter writer)
    {
        writer.WriteStartObject();
        if (newBest is { } better)
        {
            writer.WriteBoolean(NewBestName, better);
        }
        writer.WriteStartArray(RanksName);
        long position = positionBefore;
        for (int i = 0; i < rows.Count; i++)
        {
            position++;
            WriteEntry(writer, rows[i], position);
        }
        if (mineInRanks && mine is { } self)
        {
            WriteEntry(writer, self.Row, self.Position);
        }
        writer.WriteEndArray();
        if (mine is { } own)
        {
            writer.WritePropertyName(MyRankName);
            WriteEntry(writer, own.Row, own.Position);
        }
        if (Coins is { } award)
        {
            writer.WriteNumber(CoinsEarnedName, award.Earned);
            writer.WriteNumber(CoinsName, award.Balance);
        }
        if (replay is { } note)
        {
            // A send with a record: where it waits, and the state the entry shows meanwhile.
            writer.WriteStartObject(ReplayName);
            writer.WriteNumber(RecordIdName, note.RecordId);
            writer.WriteString(StateName, note.State);
            writer.WriteEndObject();
        }
        writer.WriteEndObject();
    }

    private void WriteEntry(Utf8JsonWriter writer, BoardRow row, long position)
    {
        Span<byte> text = stackalloc byte[PageCursor.MaxUtf8Length];
        writer.WriteStartObject();
        row.UserId.TryFormat(text, out int written, default, CultureInfo.InvariantCulture);
        writer.WriteString(UserIdName, text[..written]);
        if (string.IsNullOrEmpty(row.Username) && row.FirstName is null && row.LastName is null)
        {
            // The name of an account that has none yet, as AccountService.DisplayName gives it, without a string.
            "Player "u8.CopyTo(text);
            row.UserId.TryFormat(text[7..], out written, default, CultureInfo.InvariantCulture);
            writer.WriteString(UsernameName, text[..(7 + written)]);
        }
        else
        {
            writer.WriteString(UsernameName, AccountService.DisplayName(row.UserId, row.Username, row.FirstName, row.LastName));
        }
        writer.WriteNumber(BestScoreName, row.Score);
        writer.WriteNumber(RankName, position);
        writer.WriteString(PageIndexName, text[..new PageCursor(row.Score, row.UserId, position).FormatUtf8(text)]);
        // Whether a verifier replayed the entry's run ("verified", "offline"), a better run of the player waits
        // ("pending"), or the app takes scores as sent ("unchecked").
        writer.WriteString(StateName, row.State ?? Replays.EntryStates.Unchecked);
        writer.WriteEndObject();
    }
}

/// <summary>Where a sent record waits: its number in the queue and the state its entry shows.</summary>
internal sealed record ReplayNote(long RecordId, string State);
