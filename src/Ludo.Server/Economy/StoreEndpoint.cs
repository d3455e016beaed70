/*
 * Maps two POST routes that sell a product and later take its receipt back. A purchase is priced
 * from StoreProducts, recorded in EconomyStore and only then signed; verification checks the
 * signature, then the player, then lets EconomyStore.DeliverAsync settle whether the receipt is
 * still unused. Neither route touches the balance: delivery only opens the purchase to a later
 * credit. ReadAsync and Text turn bad input into null, which the routes answer with an error
 * status.
 */
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ludo.Server.Web;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Economy;

/// <summary>
/// The sandbox store. "purchase" records a purchase and answers its signed receipt; "verify" takes a
/// receipt back once, before the game applies the product: a receipt we did not sign, one for another
/// player, or one already taken back is refused. Coins of a verified purchase are then credited by
/// the next "URC" of that player.
/// </summary>
internal static class StoreEndpoint
{
    public const string PurchasePath = "/store/v1/purchase";
    public const string VerifyPath = "/store/v1/verify";
    private const int MaxBodyBytes = 4 * 1024;

    public static void Map(IEndpointRouteBuilder app, EconomyStore store, ReceiptSigner signer, ILogger log)
    {
        app.MapPost(PurchasePath, async (HttpContext http) =>
        {
            var body = await ReadAsync(http);
            if (body is null) return Answer(StatusCodes.Status400BadRequest, "body must be a JSON object");
            string? user = Text(body, "user_id", 64);
            string? product = Text(body, "product", 64);
            if (string.IsNullOrEmpty(user)) return Answer(StatusCodes.Status400BadRequest, "\"user_id\" is missing");
            // The coin value comes from the server's table, never from the request. The lookup is
            // ordinal, so "LP500" is not found.
            if (product is null || !StoreProducts.Coins.TryGetValue(product, out int coins))
                return Answer(StatusCodes.Status404NotFound, "no such product");
            // Sixteen random bytes give a 32-character hex id, which becomes the purchase's
            // primary key and the first signed field.
            var receipt = new Receipt(Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)), user, product, coins);
            // Recording comes before signing, so no receipt goes out without a row for
            // DeliverAsync to find.
            if (!await store.RecordPurchaseAsync(receipt.ReceiptId, user, product, coins))
                return Answer(StatusCodes.Status404NotFound, "no such user");
            log.LogInformation("purchase {Receipt}: {Product} for {User}", receipt.ReceiptId, product, user);
            return Results.Json(new JsonObject { ["receipt"] = signer.Sign(receipt), ["product"] = product, ["coins"] = coins });
        });

        app.MapPost(VerifyPath, async (HttpContext http) =>
        {
            var body = await ReadAsync(http);
            if (body is null) return Answer(StatusCodes.Status400BadRequest, "body must be a JSON object");
            string? user = Text(body, "user_id", 64);
            // A receipt that is missing, not a string or over MaxLength arrives as null, which
            // Verify also answers with null, so it ends in the same 403 as a bad signature.
            var receipt = signer.Verify(Text(body, "receipt", ReceiptSigner.MaxLength));
            if (receipt is null || string.IsNullOrEmpty(user))
            {
                log.LogWarning("receipt from {Remote} refused: not signed by this server", http.Connection.RemoteIpAddress);
                return Answer(StatusCodes.Status403Forbidden, "receipt not signed by this store");
            }
            // The signed user is compared first, so another player's receipt is turned away
            // without a database call and stays issued for its owner.
            var outcome = receipt.UserId != user ? ReceiptOutcome.WrongUser : await store.DeliverAsync(receipt.ReceiptId, user);
            switch (outcome)
            {
                case ReceiptOutcome.Delivered:
                    return Results.Json(new JsonObject { ["product"] = receipt.Product, ["coins"] = receipt.Coins, ["receipt_id"] = receipt.ReceiptId });
                case ReceiptOutcome.AlreadyUsed:
                    log.LogWarning("receipt {Receipt} refused: already used", receipt.ReceiptId);
                    return Answer(StatusCodes.Status409Conflict, "receipt already used");
                // Covers Unknown and WrongUser. The caller gets one answer for both; only the log
                // tells them apart.
                default:
                    log.LogWarning("receipt {Receipt} refused: {Outcome}", receipt.ReceiptId, outcome);
                    return Answer(StatusCodes.Status403Forbidden, "receipt not valid for this player");
            }
        });
    }

    private static IResult Answer(int status, string error) => Results.Json(new JsonObject { ["error"] = error }, statusCode: status);

    private static async Task<JsonElement?> ReadAsync(HttpContext http)
    {
        byte[]? bytes = await HttpServices.ReadLimitedAsync(http.Request, MaxBodyBytes);
        if (bytes is null) return null;
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 4 });
            // Clone is needed because the element is used after the document is disposed on
            // return. Nesting deeper than 4 levels throws JsonException and ends as null, like
            // malformed JSON.
            return doc.RootElement.ValueKind == JsonValueKind.Object ? doc.RootElement.Clone() : null;
        }
        catch (JsonException) { return null; }
    }

    /// <summary>
    /// An over-long value counts as absent and is not cut short, and a number is not accepted as
    /// text. An empty string does pass, which is why the routes test user_id with IsNullOrEmpty.
    /// </summary>
    private static string? Text(JsonElement? body, string name, int max) =>
        body is { } b && b.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { } s && s.Length <= max ? s : null;
}
