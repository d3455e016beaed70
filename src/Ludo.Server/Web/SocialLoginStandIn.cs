using System.Text.Json;
using Ludo.Server.Data;
using Ludo.Server.Game;
using Ludo.Server.Pictures;
using Ludo.Server.Transport;
using Ludo.Shared.Art;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Web;

/// <summary>
/// A small social-login service in place of the real one, under /graph. The desktop's sign-in
/// dialog posts an e-mail and password to /graph/login (a new address opens an account) and gets
/// a bearer token; the game then asks the three profile paths it knows with that token.
/// </summary>
internal static class SocialLoginStandIn
{
    private static readonly string[] KnownFields = ["id", "first_name", "last_name", "gender", "email", "picture", "name"];

    /// <summary>How long a login waits for a free hashing worker before it is told to come back.</summary>
    public static readonly TimeSpan HashQueueWait = TimeSpan.FromSeconds(10);

    public static void Map(IEndpointRouteBuilder app, SocialStore social, ILogger log, LoginGuard guard)
    {
        app.MapPost("/graph/login", async (HttpContext http) =>
        {
            byte[]? body = await HttpServices.ReadLimitedAsync(http.Request, 4096);
            if (body is null) return Error(StatusCodes.Status413PayloadTooLarge, "request too large");
            LoginForm? form;
            try { form = JsonSerializer.Deserialize<LoginForm>(body, JsonOptions); }
            catch (JsonException) { return Error(StatusCodes.Status400BadRequest, "the body must be JSON"); }
            if (form is null) return Error(StatusCodes.Status400BadRequest, "the body must be a JSON object");

            string email = (form.Email ?? "").Trim();
            if (email.Length is < 3 or > 100 || !email.Contains('@') || email.Any(char.IsWhiteSpace))
                return Error(StatusCodes.Status400BadRequest, "email must be an e-mail address");
            if (form.Password is not { Length: >= 6 and <= 200 })
                return Error(StatusCodes.Status400BadRequest, "password must be 6 to 200 characters");
            if (form.Device is not { Length: > 0 and <= 128 })
                return Error(StatusCodes.Status400BadRequest, "device must be the game's device id");
            string first = Fields.DisplayName(form.FirstName, SignInHandler.MaxNameLength) ?? email[..email.IndexOf('@')];
            if (first.Length == 0 || first.Length > SignInHandler.MaxNameLength) first = "Player";
            string last = Fields.DisplayName(form.LastName, SignInHandler.MaxNameLength) ?? "";
            string gender = Fields.DisplayName(form.Gender, 16) ?? "";
            string avatar = AvatarPictures.Resolve(form.Avatar) is { } a ? AvatarPictures.Address(a) : AvatarPictures.AddressFor(email.ToLowerInvariant());

            // Guessing is slowed per account and per address before any hash is computed, and the
            // hashes themselves run on a few workers only, so a guesser cannot take the cores that
            // players' sign-ins need. Neither the e-mail nor the address is ever written to the log.
            var remote = http.Connection.RemoteIpAddress;
            if (guard.Throttle.RetryAfter(email, remote) is { } wait)
            {
                int seconds = (int)Math.Ceiling(wait.TotalSeconds);
                if (guard.Refusals.TryTake()) log.LogWarning("social login refused: too many wrong passwords; retry in {Seconds} s", seconds);
                http.Response.Headers.RetryAfter = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
                return Error(StatusCodes.Status429TooManyRequests, $"too many attempts; try again in {seconds} s");
            }
            if (!await guard.HashWorkers.WaitAsync(HashQueueWait, http.RequestAborted))
            {
                if (guard.Refusals.TryTake()) log.LogWarning("social login refused: every hashing worker is busy");
                http.Response.Headers.RetryAfter = "5";
                return Error(StatusCodes.Status503ServiceUnavailable, "the login service is busy; try again shortly");
            }
            SocialLoginOutcome outcome;
            SocialAccount? account;
            string? token;
            try
            {
                (outcome, account, token) = await social.LoginAsync(email, form.Password, first, last, gender, avatar, guard.DeviceKey(form.Device));
            }
            finally { guard.HashWorkers.Release(); }
            if (outcome == SocialLoginOutcome.WrongPassword)
            {
                guard.Throttle.Failed(email, remote);
                if (guard.Refusals.TryTake()) log.LogWarning("social login refused: wrong password");
                return Error(StatusCodes.Status401Unauthorized, "wrong e-mail or password");
            }
            guard.Throttle.Succeeded(email);
            if (outcome == SocialLoginOutcome.Created) log.LogInformation("social account {Id} opened", account!.Id);
            return Results.Json(new
            {
                access_token = token,
                token_type = "bearer",
                expires_in = (long)SocialStore.TokenLifetime.TotalSeconds,
                id = account!.Id,
                created = outcome == SocialLoginOutcome.Created,
            });
        });

        app.MapGet("/graph/me", async (HttpContext http) =>
        {
            var me = await Caller(http, social);
            if (me is null) return Unauthorized();
            string fields = http.Request.Query["fields"].ToString();
            var wanted = fields.Length == 0 ? ["id", "name"] : fields.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
            var answer = new Dictionary<string, object>();
            foreach (var f in wanted.Where(KnownFields.Contains).Distinct())
            {
                answer[f] = f switch
                {
                    "id" => me.Id,
                    "first_name" => me.FirstName,
                    "last_name" => me.LastName,
                    "name" => FullName(me),
                    "gender" => me.Gender,
                    "email" => me.Email,
                    _ => Picture(me),
                };
            }
            // Like the real service, members without a value are left out rather than sent empty.
            foreach (var k in answer.Where(p => p.Value is "").Select(p => p.Key).ToList()) answer.Remove(k);
            return Results.Json(answer);
        });

        app.MapGet("/graph/me/friends", async (HttpContext http) =>
        {
            var me = await Caller(http, social);
            if (me is null) return Unauthorized();
            var friends = await social.FriendsAsync(me.Id);
            return Results.Json(new
            {
                data = friends.Select(f => new { id = f.Id, name = FullName(f) }),
                summary = new { total_count = friends.Count },
            });
        });

        // Adding a friend by address only asks: the same pending request as the game's "SFR", which
        // the other player accepts or rejects in the game. The answer is the same whether or not the
        // address has an account, so the endpoint tells nobody who plays.
        app.MapPost("/graph/me/friends", async (HttpContext http) =>
        {
            var me = await Caller(http, social);
            if (me is null) return Unauthorized();
            byte[]? body = await HttpServices.ReadLimitedAsync(http.Request, 1024);
            string? email = null;
            try { if (body is not null) email = JsonSerializer.Deserialize<LoginForm>(body, JsonOptions)?.Email?.Trim(); }
            catch (JsonException) { }
            if (string.IsNullOrEmpty(email) || email.Length > 100) return Error(StatusCodes.Status400BadRequest, "name the friend by \"email\"");
            await social.RequestFriendByEmailAsync(me.Id, email);
            return Results.Json(new { success = true, pending = true }, statusCode: StatusCodes.Status202Accepted);
        });

        app.MapGet("/graph/{id}/picture", async (HttpContext http, string id) =>
        {
            var caller = await Caller(http, social);
            if (caller is null) return Unauthorized();
            var who = id == "me" ? caller : id.Length <= 64 ? await social.FindAsync(id) : null;
            if (who is null) return Error(StatusCodes.Status404NotFound, "no such account");
            if (http.Request.Query["redirect"] == "false") return Results.Json(Picture(who));
            return Results.Redirect("/" + who.Avatar);
        });
    }

    /// <summary>The profile picture as the real service describes it. The address is relative to the image base, like every avatar address.</summary>
    private static object Picture(SocialAccount a) =>
        new { data = new { height = AvatarArt.Size, width = AvatarArt.Size, is_silhouette = false, url = a.Avatar } };

    private static string FullName(SocialAccount a) => a.LastName.Length > 0 ? a.FirstName + " " + a.LastName : a.FirstName;

    /// <summary>
    /// The account behind the bearer token. Only the Authorization header is read: a token in the
    /// address ends up in logs, browser history and referrers.
    /// </summary>
    private static async Task<SocialAccount?> Caller(HttpContext http, SocialStore social)
    {
        string? token = null;
        string auth = http.Request.Headers.Authorization.ToString();
        if (auth.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)) token = auth[7..].Trim();
        if (string.IsNullOrEmpty(token) || token.Length > 128) return null;
        return await social.FromTokenAsync(token);
    }

    private static IResult Unauthorized() => Error(StatusCodes.Status401Unauthorized, "a valid access token is required");

    private static IResult Error(int status, string message) =>
        Results.Json(new { error = new { message, type = "OAuthException", code = status == 401 ? 190 : 100 } }, statusCode: status);

    private static readonly JsonSerializerOptions JsonOptions = new() { PropertyNamingPolicy = JsonNamingPolicy.SnakeCaseLower };

    /// <summary>What protects the login: the back-off, the hashing workers, the refusal log budget and the device-id hash.</summary>
    internal sealed record LoginGuard(LoginThrottle Throttle, SemaphoreSlim HashWorkers, RefusalLog Refusals, Func<string, string> DeviceKey);

    private sealed record LoginForm(string? Email, string? Password, string? FirstName, string? LastName, string? Gender, string? Device, string? Avatar);
}
