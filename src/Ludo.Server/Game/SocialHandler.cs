using System.Text.Json;
using System.Text.Json.Nodes;
using Ludo.Server.Data;
using Ludo.Server.Tables;
using Microsoft.Extensions.Logging;
using Orleans;

namespace Ludo.Server.Game;

/// <summary>
/// Friends, friend requests, blocks, profiles and invitations. The acting user is always the one
/// signed in on the connection; the other player is named by his server id ("other_id") or, where
/// the request carries only that, his public id ("other_uid"). Requests that change a relation get
/// no answer: the next list or profile shows the result, so a refused one changes nothing anyone sees.
/// Who is signed in, and where, is the user grains' to know, on whichever process the socket is.
/// </summary>
internal sealed class SocialHandler(SocialStore social, Task<IGrainFactory> cluster, ILogger<SocialHandler> log) : IRequestHandler
{
    private const int MaxIdLength = 64;
    /// <summary>Facebook ids in one friend-list query; a real friend list is far shorter.</summary>
    private const int MaxListedIds = 5000;
    private const int MaxInvitees = 3;

    public IEnumerable<string> Codes => ["FL", "LFR", "SFR", "AFR", "UF", "BU", "UBU", "UP", "IF"];
    public bool RequiresSignIn => true;

    public Task HandleAsync(RequestContext request) => request.Code switch
    {
        "FL" => FriendListAsync(request),
        "LFR" => RequestListAsync(request),
        "SFR" => SendRequestAsync(request),
        "AFR" => AnswerRequestAsync(request),
        "UF" => UnfriendAsync(request),
        "BU" => BlockAsync(request),
        "UBU" => UnblockAsync(request),
        "UP" => ProfileAsync(request),
        _ => InviteAsync(request),
    };

    private async Task FriendListAsync(RequestContext request)
    {
        HashSet<string>? socialIds = null;
        if (request.Data.TryGetProperty("tIds", out var ids))
        {
            if (ids.ValueKind != JsonValueKind.Array || ids.GetArrayLength() > MaxListedIds)
            {
                request.Refuse(log, $"\"tIds\" is not an array of at most {MaxListedIds} ids");
                return;
            }
            if (ids.GetArrayLength() > 0)
            {
                socialIds = new HashSet<string>(StringComparer.Ordinal);
                foreach (var id in ids.EnumerateArray())
                    if (id.ValueKind == JsonValueKind.String && id.GetString() is { Length: > 0 and <= MaxIdLength } s) socialIds.Add(s);
            }
        }
        var friends = await social.FriendListAsync(request.Session.UserId!);
        if (socialIds is not null)
            friends = friends.Where(f => f.SocialId is not null && socialIds.Contains(f.SocialId)).ToList();
        // A social friends query lists the game friends among them; it never reveals who else plays.
        var grains = await cluster;
        var handles = await Task.WhenAll(friends.Select(async f => Handle(f.Id, await grains.GetGrain<IUserGrain>(f.Id).InvitationToken())));
        var list = new JsonArray();
        for (int i = 0; i < friends.Count; i++)
        {
            var f = friends[i];
            list.Add(new JsonObject
            {
                ["_id"] = f.Id,
                ["un"] = f.Name,
                ["uid"] = f.Uid,
                ["chips"] = f.Chips,
                ["socketId"] = handles[i],
                ["pp"] = f.Avatar,
                ["coins"] = f.Chips,
            });
        }
        await request.ReplyAsync(new JsonObject { ["en"] = "FL", ["data"] = list });
    }

    private async Task RequestListAsync(RequestContext request)
    {
        var list = new JsonArray();
        foreach (var r in await social.RequestsToAsync(request.Session.UserId!))
            list.Add(new JsonObject { ["_id"] = r.Id, ["un"] = r.Name, ["uid"] = r.Uid, ["pp"] = r.Avatar, ["chips"] = r.Chips });
        await request.ReplyAsync(new JsonObject { ["en"] = "LFR", ["data"] = list });
    }

    private async Task SendRequestAsync(RequestContext request)
    {
        var other = await OtherAsync(request);
        if (other is null) return;
        var outcome = await social.SendFriendRequestAsync(request.Session.UserId!, other.Id);
        switch (outcome)
        {
            case FriendRequestOutcome.Sent:
            case FriendRequestOutcome.Befriended:
                log.LogInformation("friend request {From} -> {To}: {Outcome}", request.Session.UserId, other.Id, outcome);
                break;
            case FriendRequestOutcome.AlreadyPending:
            case FriendRequestOutcome.AlreadyFriends:
            case FriendRequestOutcome.Dropped:
                log.LogDebug("friend request {From} -> {To}: {Outcome}", request.Session.UserId, other.Id, outcome);
                break;
            default:
                request.Refuse(log, $"a friend request that cannot be made ({outcome})");
                break;
        }
    }

    private async Task AnswerRequestAsync(RequestContext request)
    {
        int? answer = Fields.Int(request.Data, "IA");
        if (answer is not (0 or 1)) { request.Refuse(log, "\"IA\" is not 0 or 1"); return; }
        var other = await OtherAsync(request);
        if (other is null) return;
        var outcome = await social.AnswerFriendRequestAsync(request.Session.UserId!, other.Id, answer == 1);
        if (outcome == FriendAnswerOutcome.NoSuchRequest) request.Refuse(log, "no request from that player waits for this user");
        else log.LogInformation("friend request {From} -> {To}: {Outcome}", other.Id, request.Session.UserId, outcome);
    }

    private async Task UnfriendAsync(RequestContext request)
    {
        var other = await OtherAsync(request);
        if (other is null) return;
        if (await social.UnfriendAsync(request.Session.UserId!, other.Id) == UnfriendOutcome.NotFriends)
            log.LogDebug("unfriend {User} / {Other}: they were not friends", request.Session.UserId, other.Id);
    }

    private async Task BlockAsync(RequestContext request)
    {
        var other = await OtherAsync(request);
        if (other is null) return;
        var outcome = await social.BlockAsync(request.Session.UserId!, other.Id);
        if (outcome is BlockOutcome.Self or BlockOutcome.UnknownUser) request.Refuse(log, $"a block that cannot be made ({outcome})");
    }

    private async Task UnblockAsync(RequestContext request)
    {
        var other = await OtherAsync(request);
        if (other is null) return;
        await social.UnblockAsync(request.Session.UserId!, other.Id);
    }

    private async Task ProfileAsync(RequestContext request)
    {
        string? otherId = Fields.Text(request.Data, "other_id", MaxIdLength);
        if (otherId is not null && await social.PersonAsync(otherId, null) is null && await RobotAtTableAsync(request, otherId) is { } robot)
        {
            await request.ReplyAsync(Profile(otherId, robot.Name, robot.Picture, robot.Chips, "", new SocialRelation(false, false, 0, 0, 0), isRobot: true));
            return;
        }
        var other = await OtherAsync(request);
        if (other is null) return;
        var relation = await social.RelationAsync(request.Session.UserId!, other.Id);
        await request.ReplyAsync(Profile(other.Id, other.Name, other.Avatar, other.Chips, other.Uid, relation, isRobot: false));
    }

    private static JsonObject Profile(string id, string name, string picture, int chips, string uid, SocialRelation relation, bool isRobot) => new()
    {
        ["en"] = "UP",
        ["data"] = new JsonObject
        {
            ["_id"] = id,
            ["un"] = name,
            ["pp"] = picture,
            ["result"] = new JsonObject { ["gp"] = relation.Played, ["gw"] = relation.Won },
            ["chips"] = chips,
            ["userID"] = uid,
            ["uid"] = uid,
            ["isFriend"] = relation.IsFriend ? "1" : "0",
            ["isBlocked"] = relation.IsBlocked ? "1" : "0",
            ["isAccept"] = relation.Accept.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["is_robot"] = isRobot,
        },
    };

    /// <summary>A robot seated at the room the user sits at and names; robots are shown only to their table.</summary>
    private async Task<RobotProfile?> RobotAtTableAsync(RequestContext request, string seatId)
    {
        string? room = Fields.Text(request.Data, "roomId", MaxIdLength);
        if (string.IsNullOrEmpty(room)) return null;
        var grains = await cluster;
        if (await grains.GetGrain<IUserGrain>(request.Session.UserId!).RunningRoom() != room) return null;
        return await grains.GetGrain<ITableGrain>(room).Robot(seatId);
    }

    /// <summary>
    /// The invitation handle of a signed-in friend: his id and the token his grain made for this
    /// connection. The token is what counts; without it the id alone reaches nobody.
    /// </summary>
    internal static string Handle(string userId, string token) => token.Length == 0 ? "" : userId + "." + token;

    private async Task InviteAsync(RequestContext request)
    {
        string? code = Fields.Text(request.Data, "roomId", 16);
        if (code is null || !IsJoiningCode(code)) { request.Refuse(log, "\"roomId\" is not a table's joining code"); return; }
        if (!request.Data.TryGetProperty("ifsids", out var handles) || handles.ValueKind != JsonValueKind.Array ||
            handles.GetArrayLength() is 0 or > MaxInvitees)
        {
            request.Refuse(log, $"\"ifsids\" is not an array of 1 to {MaxInvitees} handles");
            return;
        }
        string sender = request.Session.UserId!;
        var grains = await cluster;
        // Only to the private table the sender sits at: the code is not a way to send anyone anywhere.
        string? room = await grains.GetGrain<IPrivateTableDirectory>(PrivateTableDirectory.Key).RoomOf(code);
        if (room is null || await grains.GetGrain<IUserGrain>(sender).RunningRoom() != room)
        {
            request.Refuse(log, "the sender does not sit at the private table of that code");
            return;
        }
        string? message = null;
        foreach (var h in handles.EnumerateArray())
        {
            string handle = h.ValueKind == JsonValueKind.String ? h.GetString() ?? "" : "";
            int dot = handle.IndexOf('.');
            string owner = dot > 0 && handle.Length <= 2 * MaxIdLength ? handle[..dot] : "";
            string token = dot > 0 ? handle[(dot + 1)..] : "";
            // A stranger, a blocked player or an offline friend all look the same to the sender: nothing happens.
            if (owner.Length == 0 || owner == sender || !await social.AreFriendsAsync(sender, owner) || await social.EitherBlocksAsync(sender, owner))
            {
                log.LogInformation("invitation from {User} dropped: the handle is not a friend's", sender);
                continue;
            }
            if (message is null)
            {
                var me = await social.PersonAsync(sender, null);
                if (me is null) return;
                message = new JsonObject { ["en"] = "IF", ["roomId"] = code, ["un"] = me.Name, ["pp"] = me.Avatar }.ToJsonString();
            }
            if (!await grains.GetGrain<IUserGrain>(owner).DeliverInvitation(token, message))
                log.LogInformation("invitation from {User} dropped: the friend is not signed in on that handle", sender);
        }
    }

    internal static bool IsJoiningCode(string code) => code.Length == 6 && code.All(char.IsAsciiDigit);

    /// <summary>The other player of a relation request; refuses and returns null when he is not a player of ours.</summary>
    private async Task<SocialPerson?> OtherAsync(RequestContext request)
    {
        string? id = Fields.Text(request.Data, "other_id", MaxIdLength);
        string? uid = Fields.Text(request.Data, "other_uid", MaxIdLength);
        var other = await social.PersonAsync(id, uid);
        if (other is null) request.Refuse(log, "\"other_id\" / \"other_uid\" name no player");
        return other;
    }
}
