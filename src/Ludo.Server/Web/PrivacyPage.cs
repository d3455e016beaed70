/*
 * Builds the privacy policy as one complete HTML string from a fixed template, in which the
 * operator's contact line is the sole variable part. HttpServices.Map calls it for each request to
 * /privacy-policy, passing the guard's PrivacyContact, and sends the result as UTF-8 HTML. The
 * statements about storage are literal text: the 60 days, for example, is not read from
 * SocialStore.TokenLifetime, so a change there has to be carried over here by hand.
 */
using System.Net;

namespace Ludo.Server.Web;

/// <summary>
/// The privacy page the game's settings link to (its base address + "privacy-policy"). It says
/// what this server keeps, why and for how long, in words a player can follow.
/// </summary>
internal static class PrivacyPage
{
    /// <summary>
    /// Null, empty or blank contact is accepted and selects the general sentence, so the page never
    /// shows an empty contact.
    /// </summary>
    public static string Html(string contact)
    {
        // The contact is plain text, not markup: " help & support " is trimmed and encoded to
        // "help &amp; support". Encoding has to happen here, because the template inserts the
        // finished paragraph unchanged.
        string contactLine = string.IsNullOrWhiteSpace(contact)
            ? "<p>Questions about your data go to the operator of this game server.</p>"
            : $"<p>Questions about your data, or a request to delete your account: {WebUtility.HtmlEncode(contact.Trim())}.</p>";
        // With two dollar signs only double braces interpolate, which lets the single braces of
        // the CSS stand as they are. The closing quotes' indentation is stripped from every line,
        // so no template line may be indented less.
        return $$"""
            <!DOCTYPE html>
            <html lang="en">
            <head>
            <meta charset="utf-8">
            <meta name="viewport" content="width=device-width, initial-scale=1">
            <title>Ludo – privacy policy</title>
            <style>body{font-family:sans-serif;max-width:40em;margin:2em auto;padding:0 1em;line-height:1.5}h1{font-size:1.5em}h2{font-size:1.15em;margin-top:1.5em}</style>
            </head>
            <body>
            <h1>Privacy policy</h1>
            <p>This page describes what the Ludo game server stores about you and why. The server keeps only what the game needs to work.</p>
            <h2>Your account</h2>
            <ul>
            <li><b>Guest play:</b> your device's installation id identifies your guest account. The server stores only a keyed hash of it, never the id itself.</li>
            <li><b>Profile:</b> your display name, the avatar you chose, your coin balance, your country code (from the sign-in request or an approximate look-up of your network address), the platform and version of the game, and when you last signed in.</li>
            <li><b>Social login:</b> if you sign in with an e-mail address, the server stores the address, your name and gender as you gave them, and a salted hash of your password (never the password). Sign-in tokens are stored as hashes and expire after 60 days.</li>
            <li><b>Friends:</b> your friends list, friend requests and blocked players.</li>
            </ul>
            <h2>Matches</h2>
            <p>While you play online, the server keeps the state of your table (seats, pawns, dice, turns) to run the match fairly. Nothing of a finished match is kept beyond your coin balance.</p>
            <h2>Feedback</h2>
            <p>When you send feedback from the rating window, the server stores the star rating, your text, the game's package name, the time and the network address it came from, to keep out abuse. Only the most recent reviews are kept.</p>
            <h2>What we do not do</h2>
            <ul>
            <li>We do not sell or share your data with anyone.</li>
            <li>We do not write e-mail addresses or passwords to the server's logs.</li>
            <li>Messages between the game and the server are encrypted.</li>
            </ul>
            <h2>Your choices</h2>
            <p>You can change your name and avatar in the game at any time. To have your account deleted, ask the operator of the server.</p>
            {{contactLine}}
            </body>
            </html>
            """;
    }
}
