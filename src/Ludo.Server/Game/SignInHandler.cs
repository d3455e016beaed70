using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Ludo.Server.Data;
using Ludo.Server.Pictures;
using Ludo.Server.Web;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Game;

/// <summary>
/// "GSP" (guest, known by its device) and "TPSP" (social login). A social sign-in is taken only
/// from a device that has logged in to that account through the social-login service: the
/// request itself carries no secret but the device id, so the pair is the proof.
/// </summary>
internal sealed class SignInHandler(UserStore users, SocialStore social, RoomDirectory rooms, TableCatalogue tables,
    GameRules rules, ILogger<SignInHandler> log) : IRequestHandler
{
    public const int MaxNameLength = 24;

    public IEnumerable<string> Codes => ["GSP", "TPSP"];
    public bool RequiresSignIn => false;

    public async Task HandleAsync(RequestContext request)
    {
        var data = request.Data;
        string? device = Fields.Text(data, "sno", 128);
        if (string.IsNullOrWhiteSpace(device)) { request.Refuse(log, "no device id (\"sno\")"); return; }
        string platform = Fields.Text(data, "det", 16) ?? "";
        string version = Fields.Text(data, "ver", 32) ?? "";

        UserRecord user;
        bool created;
        int friendRequests;
        if (request.Code == "GSP")
        {
            string country = Fields.Text(data, "country", 8) is { } cc && CountryCodes.IsValid(cc) ? cc.ToUpperInvariant() : "";
            (user, created, friendRequests) = await users.SignInGuestAsync(device, platform, version, country,
                () => "Guest_" + RandomNumberGenerator.GetInt32(100000, 999999), AvatarPictures.AddressFor(device), rules.StartingChips);
        }
        else
        {
            string? socialId = Fields.Text(data, "tId", 64);
            if (string.IsNullOrEmpty(socialId)) { request.Refuse(log, "no social id (\"tId\")"); return; }
            var account = await social.FindAsync(socialId);
            if (account is null) { request.Refuse(log, "the social id is not known to the login service"); return; }
            if (!await social.IsDeviceLinkedAsync(account.Id, users.DeviceKey(device)))
            {
                request.Refuse(log, "this device has not logged in to that social account");
                return;
            }
            // The picture is the one the login service holds, not whatever address the request names:
            // other players' clients download it.
            string name = Fields.DisplayName(Fields.Text(data, "un", 200), MaxNameLength)
                ?? Fields.DisplayName(account.FirstName, MaxNameLength) ?? "Player";
            (user, created) = await users.SignInSocialAsync(account.Id, name, account.Avatar, platform, version, rules.StartingChips);
            friendRequests = await users.PendingFriendRequestsAsync(user.Id);
        }

        if (!request.Session.TryBind(user.Id))
        {
            request.Refuse(log, $"the connection already belongs to user {request.Session.UserId}");
            return;
        }
        if (created) log.LogInformation("new {Kind} account {User}", request.Code == "GSP" ? "guest" : "social", user.Id);

        string? room = await rooms.RunningRoomOfAsync(user.Id);
        await request.ReplyAsync(Reply(request.Code, user, friendRequests, room, tables));
    }

    /// <summary>The sign-in reply: the user record under "data", the catalogue and the rejoin flag beside it.</summary>
    internal static JsonObject Reply(string code, UserRecord user, int friendRequests, string? runningRoom, TableCatalogue tables) => new()
    {
        ["en"] = code,
        ["data"] = new JsonObject
        {
            ["_id"] = user.Id,
            ["un"] = user.Name,
            ["uid"] = user.Uid,
            ["userID"] = user.SocialId ?? "",
            ["is_robot"] = false,
            ["coins"] = user.Chips,
            ["pp"] = user.Avatar,
            ["chips"] = user.Chips,
            ["roomId"] = runningRoom ?? "",
            ["counters"] = new JsonObject { ["fr"] = friendRequests },
        },
        ["gameTableInfo"] = tables.ToJson(),
        ["IR"] = runningRoom is not null,
    };
}

/// <summary>The numbers of the economy that configuration may change.</summary>
internal sealed record GameRules(int StartingChips);
