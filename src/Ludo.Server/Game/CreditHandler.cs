using System.Text.Json.Nodes;
using Ludo.Server.Economy;
using Ludo.Shared.Protocol;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Game;

/// <summary>
/// "URC": the device's pending total of coins it earned or bought, {"user_id", "rc"} and, from this game,
/// a trailing "cid" naming the pending total. The server credits only what it can account for (see
/// <see cref="CreditPolicy"/>); anything beyond is left out and logged, and the answer carries the
/// confirmed balance either way, so the device shows what the server holds.
///
/// A replay is told apart by "cid": the device keeps one id for as long as its pending total is not
/// confirmed and adds to that total under it, so each report of the id says "so much, all told". The
/// server remembers the most each id claimed and credits only the rise. A report without "cid" (an
/// older client) is taken as a new claim; the allowances still bound it.
/// </summary>
internal sealed class CreditHandler(EconomyStore ledger, CreditAllowances rules, ILogger<CreditHandler> log) : IRequestHandler
{
    public const int MaxClaimIdLength = 64;

    public IEnumerable<string> Codes => ["URC"];
    public bool RequiresSignIn => true;

    public async Task HandleAsync(RequestContext request)
    {
        int? amount = Fields.Int(request.Data, Field.Rc);
        if (amount is null) { request.Refuse(log, "no whole-number \"rc\""); return; }
        if (amount < 0) { request.Refuse(log, $"a negative credit of {amount}"); return; }
        string? claimId = null;
        if (request.Data.TryGetProperty(Field.Cid, out _))
        {
            claimId = Fields.Text(request.Data, Field.Cid, MaxClaimIdLength);
            if (claimId is not { Length: > 0 } || !claimId.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
            {
                request.Refuse(log, "a \"cid\" that is not 1 to 64 letters, digits, '-' or '_'");
                return;
            }
        }

        string user = request.Session.UserId!;
        var result = await ledger.CreditAsync(user, claimId, amount.Value, rules);
        switch (result.Kind)
        {
            case CreditOutcomeKind.UnknownUser:
                request.Refuse(log, "the signed-in account no longer exists");
                return;
            case CreditOutcomeKind.Replay:
                if (amount > 0) request.Refuse(log, $"credit {claimId} of {amount} was already claimed; nothing added");
                break;
            default:
                if (result.Credited < result.Claimed)
                    request.Refuse(log, $"credited {result.Credited} of {result.Claimed}: the rest is beyond what this player can have earned");
                if (result.Credited > 0)
                    log.LogInformation("credited {Amount} to {User}; balance {Chips}", result.Credited, user, result.Chips);
                break;
        }
        await request.ReplyAsync(new JsonObject { ["en"] = "URC", ["chips"] = result.Chips });
    }
}
