using System.Text.Json.Nodes;
using Ludo.Server.Data;
using Ludo.Server.Pictures;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Game;

/// <summary>"CA": a new display name and built-in avatar. Only our own avatars are accepted, since the address is served to everyone at the table.</summary>
internal sealed class ProfileHandler(UserStore users, ILogger<ProfileHandler> log) : IRequestHandler
{
    public IEnumerable<string> Codes => ["CA"];
    public bool RequiresSignIn => true;

    public async Task HandleAsync(RequestContext request)
    {
        string? name = Fields.DisplayName(Fields.Text(request.Data, "un", 200), SignInHandler.MaxNameLength);
        if (name is null) { request.Refuse(log, $"the name is missing, empty or longer than {SignInHandler.MaxNameLength}"); return; }
        string? avatar = AvatarPictures.Resolve(Fields.Text(request.Data, "avatar", 64));
        if (avatar is null) { request.Refuse(log, "the avatar is not one of the built-in set"); return; }

        var user = await users.UpdateProfileAsync(request.Session.UserId!, name, AvatarPictures.Address(avatar));
        if (user is null) { request.Refuse(log, "the signed-in account no longer exists"); return; }
        await request.ReplyAsync(new JsonObject { ["en"] = "CA", ["info"] = user.Avatar });
    }
}
