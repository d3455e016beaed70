/*
 * Stands in for the phone's social SDK by running a whole sign-in inside the game window.
 * LogInWithReadPermissions builds the dialog and its Sign in button starts LogIn, which posts the
 * form, keeps the token and user id, closes the dialog and reports back. Later API calls run
 * Graph, which sends that token with the request and wraps the answer in a GraphResult. The
 * routines run on the host component, so they need it alive. MaskedText serves the dialog's
 * password field, turning the typed length into dots.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using Ludo.Online;
using Ludo.Platform;
using Microsoft.Extensions.Logging;

namespace Ludo.Frontend;

/// <summary>
/// The desktop's social login: a sign-in dialog drawn in the window (e-mail, password, first name) that
/// logs in at the stand-in service, which hands back a bearer token; Graph paths are then asked of the
/// same service with that token. The token stays in memory only.
/// </summary>
public sealed class DesktopSocialLogin(Component host, string serviceUrl) : IFacebookSdk
{
    public const string DialogName = "SocialLoginDialog";

    /// <summary>
    /// The whole login state: null means not logged in, which IsLoggedIn reports and Graph checks
    /// before it sends anything.
    /// </summary>
    private string? _token;
    private Node? _dialog;

    public bool IsInitialized { get; private set; }
    public bool IsLoggedIn => _token != null;
    public string? AccessTokenUserId { get; private set; }

    public void Init(Action? onInitComplete)
    {
        // Set before the callback runs, because FacebookManager's callback reads IsInitialized and
        // gives up when it is false. The callback may be null, as when Config starts the SDK.
        IsInitialized = true;
        onInitComplete?.Invoke();
    }

    public void ActivateApp() { }

    public void LogInWithReadPermissions(IReadOnlyList<string> perms, Action onResult)
    {
        // A dialog still open from an earlier call is removed first, so two never lie over each
        // other.
        _dialog?.Destroy();
        _dialog = BuildDialog(host.Game.PersistentRoot, onResult);
    }

    public void API(string path, Action<GraphResult> onResult) => host.StartRoutine(Graph(path, onResult));

    /// <summary>
    /// Answers through onResult whether the call worked or not. An empty error string means
    /// success, which is what FacebookManager tests before it uses a picture.
    /// </summary>
    private IEnumerator Graph(string path, Action<GraphResult> onResult)
    {
        if (_token == null)
        {
            onResult(new GraphResult("not logged in", "", null));
            yield break;
        }
        // The leading slash goes because the service address already ends in one: "graph/" and
        // "/me/friends" join as "graph/me/friends".
        string url = serviceUrl + path.TrimStart('/');
        var request = host.Game.Web.GetText(url, "Authorization", "Bearer " + _token);
        yield return request;
        var parsed = Json.ParseObject(request.Text);
        string error = request.Error ?? (parsed == null ? "the answer is not JSON" : "");
        // A failed request may still carry a JSON body, so the service's own message is appended
        // to the transport error.
        if (request.Error != null && Json.Text(parsed?["error"], "message") is { } why) error += ": " + why;
        Texture2D? picture = null;
        // A picture path answers with where the picture lives; the picture itself is fetched so the answer
        // carries it, as the phone SDK's does.
        if (error.Length == 0 && path.Contains("/picture", StringComparison.Ordinal))
        {
            if (Json.Text(parsed?["data"], "url") is { Length: > 0 } pictureUrl)
            {
                // The address may be relative; CheckURLConnection then puts the image base in
                // front of it.
                var download = host.Game.Web.GetPicture(Constant.CheckURLConnection(pictureUrl));
                yield return download;
                picture = download.Error == null ? download.Texture : null;
                if (picture == null) error = "the picture could not be loaded: " + (download.Error ?? "not a picture");
            }
            else error = "the answer names no picture";
        }
        onResult(new GraphResult(error, request.Text, parsed, picture));
    }

    /// <summary>
    /// Runs onResult only after a successful sign-in. A failure leaves the dialog open with the
    /// reason in the status line, so the user can try again or cancel.
    /// </summary>
    private IEnumerator LogIn(string email, string password, string firstName, Label status, Action onResult)
    {
        status.Text = "Signing in…";
        // The e-mail and the name lose surrounding spaces, but the password goes out exactly as
        // typed, since spaces may belong to it.
        var body = new JsonObject
        {
            ["email"] = email.Trim(),
            ["password"] = password,
            ["first_name"] = firstName.Trim(),
            ["device"] = host.Game.Device.DeviceUniqueIdentifier,
        };
        var request = host.Game.Web.Post(serviceUrl + "login", Json.Print(body), "", "");
        yield return request;
        var answer = Json.ParseObject(request.Text);
        // Success needs both a non-empty token and a non-empty id. An answer that lacks either
        // without giving a reason ends as "sign-in failed".
        if (request.Error != null || answer == null || Json.Text(answer, "access_token") is not { Length: > 0 } token || Json.Text(answer, "id") is not { Length: > 0 } id)
        {
            // The service's own reason is shown; the password never is, and it is not logged.
            status.Text = Json.Text(answer?["error"], "message") ?? request.Error ?? "sign-in failed";
            host.Log.LogInformation("social sign-in failed: {Error}", status.Text);
            yield break;
        }
        // Token and id are stored before onResult, because the caller checks IsLoggedIn there and
        // builds its picture path from AccessTokenUserId.
        _token = token;
        AccessTokenUserId = id;
        Close();
        onResult();
    }

    private void Close()
    {
        _dialog?.Destroy();
        _dialog = null;
    }

    private Node BuildDialog(Node parent, Action onResult)
    {
        var root = parent.Add(DialogName, n => n.AddComponent<CanvasScaler>(s => { s.ReferenceResolution = new Vector2(540, 960); s.MatchWidthOrHeight = 0.5f; }));
        root.Add("Shade", n => { n.Stretch(-400); n.AddComponent<Image>(i => i.Color = new Color(0, 0, 0, 150)); });
        var panel = root.Add("Panel", n =>
        {
            n.Size = new Vector2(460, 520);
            n.AddComponent<Image>(i => { i.Shape = ShapeKind.RoundedRect; i.CornerRadius = 24; i.Color = Theme.Panel; });
        });
        panel.Add("Title", n =>
        {
            n.Position = new Vector2(0, -215);
            n.Size = new Vector2(400, 50);
            n.AddComponent<Label>(l => { l.Text = "Sign in"; l.FontSize = 34; l.Bold = true; l.Color = Theme.TextDark; });
        });
        TextInput Field(string name, float y, string placeholder, bool secret = false)
        {
            var f = panel.Add(name, n =>
            {
                n.Position = new Vector2(0, y);
                n.Size = new Vector2(380, 56);
                n.AddComponent<Image>(i => { i.Shape = ShapeKind.RoundedRect; i.CornerRadius = 10; i.Color = new Color(235, 233, 245); });
            });
            var text = f.Add("Text", n => n.Size = new Vector2(360, 48)).AddComponent<Label>(l => { l.FontSize = 22; l.Color = Theme.TextDark; l.Alignment = TextAlign.Left; });
            var hint = f.Add("Placeholder", n => n.Size = new Vector2(360, 48)).AddComponent<Label>(l => { l.Text = placeholder; l.FontSize = 22; l.Color = Color.Gray; l.Alignment = TextAlign.Left; });
            // A secret field gets no text label of its own, so the input has nowhere to write the
            // clear text; MaskedText fills that label instead.
            var input = f.AddComponent<TextInput>(t => { t.TextLabel = secret ? null : text; t.Placeholder = hint; t.CharacterLimit = 100; });
            if (secret) f.AddComponent<MaskedText>(m => { m.Input = input; m.Shown = text; });
            return input;
        }
        var email = Field("Email", -130, "e-mail");
        var password = Field("Password", -60, "password (6 or more characters)", secret: true);
        var first = Field("FirstName", 10, "first name (new accounts)");
        var status = panel.Add("Status", n => { n.Position = new Vector2(0, 75); n.Size = new Vector2(400, 40); })
            .AddComponent<Label>(l => { l.Text = ""; l.FontSize = 18; l.Color = Theme.Red; });
        Button Action(string name, float x, string label, Color colour)
        {
            var b = panel.Add(name, n =>
            {
                n.Position = new Vector2(x, 170);
                n.Size = new Vector2(170, 64);
                n.AddComponent<Image>(i => { i.Shape = ShapeKind.RoundedRect; i.CornerRadius = 16; i.Color = colour; });
            });
            b.Add("Label", n => n.Size = new Vector2(160, 56)).AddComponent<Label>(l => { l.Text = label; l.FontSize = 26; l.Bold = true; });
            return b.AddComponent<Button>();
        }
        Action("SignIn", 95, "Sign in", Theme.ButtonGreen).OnClick.AddListener(() =>
        {
            // Only a quick check to spare a pointless request: "a@b" with six characters passes,
            // and the service decides the rest.
            if (!email.Text.Contains('@') || password.Text.Length < 6)
            {
                status.Text = "Enter an e-mail address and a password of 6 or more characters";
                return;
            }
            host.StartRoutine(LogIn(email.Text, password.Text, first.Text, status, onResult));
        });
        Action("Cancel", -95, "Cancel", Theme.ButtonOrange).OnClick.AddListener(() =>
        {
            // Cancelling also reports back, so the caller learns the dialog has ended and reads
            // the outcome from IsLoggedIn.
            Close();
            onResult();
        });
        return root;
    }
}

/// <summary>Shows a secret field as dots, so a password typed in the dialog is never on screen in clear.</summary>
public sealed class MaskedText : Component
{
    public TextInput? Input;
    public Label? Shown;

    // What the label shows now; the dots are built again only when the length or the caret changes.
    private int _shownLength = -1;
    private bool _shownCaret;

    protected internal override void LateUpdate()
    {
        if (Input == null || Shown == null) return;
        // The caret blinks once a second, half on and half off: at 3.2 s the product truncates to
        // 6, even, so it shows; at 3.7 s it is 7 and hides.
        bool caret = Input.IsFocused && ((int)(Time.UnscaledTime * 2) % 2 == 0);
        int length = Input.Text.Length;
        // Swapping one character for another changes no dot, so comparing lengths is enough. The
        // starting length of -1 matches no text, which forces the first draw even for an empty
        // field.
        if (length == _shownLength && caret == _shownCaret) return;
        _shownLength = length;
        _shownCaret = caret;
        Shown.Text = new string('\u2022', length) + (caret ? "|" : "");
    }
}
