/*
 * Maps two POST routes, one that gets a ticket from ReplayService and one that reports how a sent
 * record stands. Both require a user before they call a service. The record's answer starts with
 * its number, status and score; the replayed score, reason and coins are added only when there are
 * any.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Korrin.API.NET;
using Korrin.Protocol;
using Korrin.Server.Http;
using Korrin.Server.Shop;

namespace Korrin.Server.Replays;

/// <summary>Routes of replayed scores: a ticket for a ranked session, and where a sent record stands.</summary>
internal static class ReplayApi
{
    public static void MapReplayApi(this IEndpointRouteBuilder routes)
    {
        routes.MapPost("/score/ticket", Ticket);
        routes.MapPost("/score/record", Record);
    }

    private static async Task<IResult> Ticket(ApiCall call, ReplayService replays)
    {
        long user = await call.RequireUserAsync();
        RunTicket ticket = await replays.TicketAsync(call.App.Slug, user);
        return Answer.Ok(new JsonObject
        {
            ["ticket"] = ticket.Id,
            ["seed"] = ticket.Seed,
            ["expires"] = ticket.ExpiresMs,
        });
    }

    private static async Task<IResult> Record(ApiCall call, ReplayService replays, ReplayStore store, CoinEarnings coins,
        ShopService shop)
    {
        long user = await call.RequireUserAsync();
        string idText = call.Required("record_id", 20);
        // NumberStyles.None takes digits only, so "-5" or " 5" is a form error, as is
        // 99999999999999999999, which overflows a long.
        if (!long.TryParse(idText, NumberStyles.None, CultureInfo.InvariantCulture, out long id))
        {
            throw new ApiException(ERROR_STATUS.FORM_ERROR, "Field 'record_id' must be a record's number.");
        }
        RecordStatus? status = await replays.StatusAsync(id);
        // An unknown number and another account's record get the same answer, so a caller can't
        // tell which numbers exist. The owner is looked up only once the record is found.
        if (status is null || await store.OwnerOfAsync(id) != user)
        {
            throw new ApiException(ERROR_STATUS.X_NOT_FOUND, "No record of this account has this number.");
        }
        var data = new JsonObject
        {
            ["record_id"] = status.Id,
            ["status"] = status.Status,
            ["score"] = status.Score,
        };
        if (status.ReplayedScore is { } replayed)
        {
            data["replayed_score"] = replayed;
        }
        if (status.Reason is { } reason)
        {
            data["reason"] = reason;
        }
        // A verified record's verdict gave its coins (written before the verdict): what it earned and the balance.
        if (status.Status == RecordStatuses.Verified
            && await coins.EarnedByRunAsync(user, RunVerification.RunKeyOf(id)) is { } earned)
        {
            // The balance is read for the app the run earned in (earned.App), not for call.App.
            data[Coins.EarnedMember] = earned.Coins;
            data[Coins.BalanceMember] = await shop.CoinsAsync(user, earned.App);
        }
        return Answer.Ok(data);
    }
}
