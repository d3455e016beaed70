using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ludo.Server.Data;
using Ludo.Server.Pictures;
using Ludo.Server.Transport;
using Ludo.Shared.Art;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Web;

/// <summary>Where chooseServer sends clients; resolved once the listening port is known.</summary>
internal sealed class PublicEndpoint
{
    public string Proto { get; set; } = "ws";
    public string Host { get; set; } = "127.0.0.1";
    public int Port { get; set; }
}

/// <summary>The outside services the game calls over plain HTTP: configuration, pictures, geolocation, reviews.</summary>
internal static class HttpServices
{
    public const int MaxReviewBodyBytes = 16 * 1024;

    public static void Map(IEndpointRouteBuilder app, PublicEndpoint endpoint, CountryRanges countries, ReviewStore reviews,
        string reviewClientId, ILogger log, ReviewGuard guard)
    {
        app.MapGet("/privacy-policy", () => Results.Text(PrivacyPage.Html(guard.PrivacyContact), "text/html", Encoding.UTF8));

        app.MapGet("/chooseServer/{platform}/{version}", (string platform, string version) =>
            platform is "android" or "ios" && version.Length <= 32
                ? Results.Json(new { info = new { proto = endpoint.Proto, host = endpoint.Host, port = endpoint.Port } })
                : Results.NotFound());

        app.MapGet("/avatars/{file}", (string file) =>
        {
            // Only names of the generated set get through; nothing here touches the file system.
            if (!file.EndsWith(".png", StringComparison.Ordinal) || file.Length > 40) return Results.NotFound();
            string? name = AvatarArt.CanonicalName(file);
            byte[]? png = name is null || AvatarPictures.Address(name) != AvatarPictures.PathPrefix + file ? null : AvatarArt.Png(name);
            return png is null ? Results.NotFound() : Results.Bytes(png, "image/png");
        });

        app.MapGet("/{code}/shiny/64.png", (string code) =>
            CountryCodes.IsValid(code) ? Results.Bytes(FlagPainter.Png(code), "image/png") : Results.NotFound());

        app.MapGet("/geolocation", (HttpContext http) =>
        {
            var remote = http.Connection.RemoteIpAddress;
            return Results.Json(new { status = "success", countryCode = countries.CountryOf(remote), query = remote?.ToString() ?? "" });
        });

        app.MapPost("/appreview/v1/add_review_zentho", async (HttpContext http) =>
        {
            var remote = http.Connection.RemoteIpAddress;
            string? id = http.Request.Headers["id"];
            if (id is null || !CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(id), Encoding.UTF8.GetBytes(reviewClientId)))
            {
                if (guard.Refusals.TryTake()) log.LogWarning("review from {Remote} refused: wrong or missing id header", remote);
                return ReviewAnswer(StatusCodes.Status401Unauthorized, "unknown client");
            }
            // The header is a constant every copy of the game ships with, so it tells us nothing about
            // the sender; the rate per address (and over the whole server) is what keeps the table sane.
            if (!guard.PerAddress.TryTake(AddressKey(remote)) || !guard.Overall.TryTake(""))
            {
                if (guard.Refusals.TryTake()) log.LogWarning("review from {Remote} refused: too many reviews", remote);
                http.Response.Headers.RetryAfter = "60";
                return ReviewAnswer(StatusCodes.Status429TooManyRequests, "too many reviews; try again later");
            }
            byte[]? body = await ReadLimitedAsync(http.Request, MaxReviewBodyBytes);
            if (body is null) return ReviewAnswer(StatusCodes.Status413PayloadTooLarge, "review too large");
            if (!TryParseReview(body, out string package, out int star, out string text, out string problem))
            {
                if (guard.Refusals.TryTake()) log.LogWarning("review from {Remote} refused: {Problem}", remote, problem);
                return ReviewAnswer(StatusCodes.Status400BadRequest, problem);
            }
            long reviewId = await reviews.AddAsync(package, star, Cap(text, guard.MaxTextLength), remote?.ToString() ?? "", guard.MaxStored);
            log.LogInformation("review {Id}: {Star} stars for {Package}", reviewId, star, package);
            return ReviewAnswer(StatusCodes.Status200OK, "thank you", reviewId);
        });
    }

    /// <summary>What keeps the review table sane: rates per address and overall, the text cap, how many are kept.</summary>
    internal sealed record ReviewGuard(RateWindow PerAddress, RateWindow Overall, int MaxTextLength, int MaxStored, RefusalLog Refusals, string PrivacyContact);

    private static string AddressKey(System.Net.IPAddress? remote) => ConnectionLimits.Group(remote).ToString();

    /// <summary>A long review is kept, cut at the cap, rather than lost: the player wrote it to be read.</summary>
    internal static string Cap(string text, int max)
    {
        if (text.Length <= max) return text;
        int cut = max;
        if (char.IsHighSurrogate(text[cut - 1])) cut--;
        return text[..cut];
    }

    /// <summary>The body is Base64 of UTF-8 JSON {"package","star","text"}; star runs 0 to 5 (0 when no star was touched).</summary>
    internal static bool TryParseReview(byte[] body, out string package, out int star, out string text, out string problem)
    {
        package = text = problem = "";
        star = 0;
        byte[] json;
        try { json = Convert.FromBase64String(Encoding.ASCII.GetString(body).Trim()); }
        catch (FormatException) { problem = "body is not Base64"; return false; }
        try
        {
            using var doc = JsonDocument.Parse(json);
            var r = doc.RootElement;
            if (r.ValueKind != JsonValueKind.Object) { problem = "not a JSON object"; return false; }
            if (!r.TryGetProperty("package", out var p) || p.ValueKind != JsonValueKind.String || p.GetString() is not { Length: > 0 and <= 200 } pk)
            { problem = "\"package\" must be a text of 1 to 200 characters"; return false; }
            if (!r.TryGetProperty("star", out var s) || !s.TryGetInt32(out star) || star is < 0 or > 5)
            { problem = "\"star\" must be a whole number from 0 to 5"; return false; }
            if (!r.TryGetProperty("text", out var t) || t.ValueKind != JsonValueKind.String || t.GetString() is not { Length: <= 4000 } tx)
            { problem = "\"text\" must be a text of at most 4000 characters"; return false; }
            package = pk;
            text = tx;
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or DecoderFallbackException)
        {
            problem = "not JSON";
            return false;
        }
    }

    // The game logs the answer as Base64 of UTF-8 text, so even refusals are written that way.
    private static IResult ReviewAnswer(int status, string message, long? id = null)
    {
        var o = new JsonObject { ["status"] = status == 200 ? "ok" : "error", ["message"] = message };
        if (id is not null) o["id"] = id;
        return Results.Text(Convert.ToBase64String(Encoding.UTF8.GetBytes(o.ToJsonString())), "text/plain", Encoding.ASCII, status);
    }

    /// <summary>Reads at most <paramref name="limit"/> bytes; null when the body is longer.</summary>
    internal static async Task<byte[]?> ReadLimitedAsync(HttpRequest request, int limit)
    {
        if (request.ContentLength > limit) return null;
        using var ms = new MemoryStream();
        byte[] buffer = new byte[4096];
        int n;
        try
        {
            while ((n = await request.Body.ReadAsync(buffer)) > 0)
            {
                if (ms.Length + n > limit) return null;
                ms.Write(buffer, 0, n);
            }
        }
        catch (BadHttpRequestException)
        {
            // Kestrel's own body limit, or a malformed chunked body: the sender gets its 413 or 400
            // answer like any other refusal, with no stack trace in our log.
            return null;
        }
        return ms.ToArray();
    }
}
