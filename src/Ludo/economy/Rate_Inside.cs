using System.Collections;
using System.Text;
using System.Text.Json.Nodes;
using Ludo.Core;
using Ludo.Frontend;
using Ludo.Platform;
using Microsoft.Extensions.Logging;

namespace Ludo.Economy;

/// <summary>
/// The rating popup: one to five stars; four or five open the store's page of the game, fewer open a
/// feedback form whose text goes to the review service. Rating or sending feedback ends the asking.
/// </summary>
public sealed class Rate_Inside : Component
{
    public List<Image> stars = new();
    public List<Image> Feedbackstars = new();
    public Texture2D? rateStar, GrayStar;
    public Texture2D?[] emoji = new Texture2D?[6];
    public Image? emojiHolder;
    public int RateStar;
    public Node? feedback;
    public TextInput? inputText;
    /// <summary>The rating view (stars and rate button), hidden while the form or the store notice shows.</summary>
    public Node? ratingView;
    /// <summary>Where the popup says the store page went.</summary>
    public Node? storeNotice;
    public Label? storeNoticeText;

    public const string ReviewPath = "appreview/v1/add_review_zentho";
    public const string ReviewHeader = "id";
    public const string ReviewClientId = "velmora.apps.review";

    /// <summary>Builds a fresh popup; the layout supplies it.</summary>
    public static Func<Node>? Template;

    public bool IsPosting { get; private set; }

    public void StarClick(int n)
    {
        RateStar = n;
        for (int i = 0; i < stars.Count; i++) stars[i].Texture = i < n ? rateStar : GrayStar;
        for (int i = 0; i < Feedbackstars.Count; i++) Feedbackstars[i].Texture = i < n ? rateStar : GrayStar;
        if (emojiHolder != null && n >= 0 && n < emoji.Length) emojiHolder.Texture = emoji[n];
    }

    public void Rate()
    {
        if (RateStar < 4)
        {
            ratingView?.SetActive(false);
            feedback?.SetActive(true);
            return;
        }
        Game.Prefs.SetInt(PrefKeys.Rate_Game, 1);
        string url = StorePage(Game);
        Game.Device.OpenURL(url);
        // The player is told where the page went: in the browser, or only the address when none can open it.
        ratingView?.SetActive(false);
        storeNotice?.SetActive(true);
        if (storeNoticeText != null)
            storeNoticeText.Text = Game.Device is DesktopDevice { LaunchBrowser: true }
                ? "Thank you! The store page opened in your browser:\n" + url
                : "Thank you! Rate us on the store page:\n" + url;
    }

    public static string StorePage(Game game) => EconomySettings.Current.StorePageURL + "?id=" + game.Device.AppIdentifier;

    public void SubmitFeedBack()
    {
        if (IsPosting) return;
        IsPosting = true;
        StartRoutine(Post(inputText?.Text ?? ""));
    }

    /// <summary>Base64 (standard, padded) of the UTF-8 JSON {"package","star","text"}, in that order.</summary>
    public static string FeedbackBody(string package, int star, string text) =>
        Convert.ToBase64String(Encoding.UTF8.GetBytes(Json.Print(new JsonObject { ["package"] = package, ["star"] = star, ["text"] = text })));

    private IEnumerator Post(string text)
    {
        string baseUrl = EconomySettings.Current.ServiceBaseURL ?? Config.In(Game)?.BaseURL ?? "";
        var request = Game.Web.Post(baseUrl + ReviewPath, FeedbackBody(Game.Device.AppIdentifier, RateStar, text), ReviewHeader, ReviewClientId);
        yield return request;
        string answer;
        try { answer = Encoding.UTF8.GetString(Convert.FromBase64String(request.Text.Trim())); }
        catch (FormatException) { answer = request.Text; }
        Log.LogInformation("review answer: {Error} {Answer}", request.Error ?? "ok", answer);
        // Sent or not, the player is not asked again.
        Game.Prefs.SetInt(PrefKeys.Rate_Game, 1);
        feedback?.SetActive(false);
        IsPosting = false;
        Node.Destroy();
    }

    public void Close_Rate()
    {
        Node.SetActive(false);
        Node.Destroy();
    }
}

/// <summary>Offers the rating popup at the centre of a window while the game is not rated.</summary>
public sealed class RatePrompt : IRatePrompt
{
    public static readonly RatePrompt Instance = new();

    public void Offer(Node parent)
    {
        // Only a game with the coin features installed offers it (several games may run one after another in one process).
        if (Rate_Inside.Template == null || parent.Game is not { } g || EconomyInstall.Of(g) is not { Interruptions: true }) return;
        if (g.Prefs.GetInt(PrefKeys.Rate_Game) == 1) return;
        var popup = Rate_Inside.Template();
        parent.AddChild(popup);
        popup.Position = System.Numerics.Vector2.Zero;
    }
}
