using System.Text.Json.Nodes;
using Ludo.Server.Data;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Game;

/// <summary>
/// "URC": coins the player earned or bought on the device. We cannot check how they were earned,
/// so one report may add at most the configured amount; a larger one is refused whole, because
/// trimming it would quietly lose the player's coins while keeping the cheat's.
/// </summary>
internal sealed class CreditHandler(UserStore users, GameRules rules, ILogger<CreditHandler> log) : IRequestHandler
{
    public IEnumerable<string> Codes => ["URC"];
    public bool RequiresSignIn => true;

    public async Task HandleAsync(RequestContext request)
    {
        int? amount = Fields.Int(request.Data, "rc");
        if (amount is null) { request.Refuse(log, "no whole-number \"rc\""); return; }
        if (amount < 0) { request.Refuse(log, $"a negative credit of {amount}"); return; }
        if (amount > rules.MaxCreditPerRequest)
        {
            request.Refuse(log, $"a credit of {amount} is above the limit of {rules.MaxCreditPerRequest} per request");
            return;
        }
        var (outcome, chips) = await users.CreditAsync(request.Session.UserId!, amount.Value);
        switch (outcome)
        {
            case CreditOutcome.Credited:
                if (amount > 0) log.LogInformation("credited {Amount} to {User}; balance {Chips}", amount, request.Session.UserId, chips);
                await request.ReplyAsync(new JsonObject { ["en"] = "URC", ["chips"] = chips });
                break;
            case CreditOutcome.Overflow:
                request.Refuse(log, "the balance would overflow");
                break;
            default:
                request.Refuse(log, "the signed-in account no longer exists");
                break;
        }
    }
}
