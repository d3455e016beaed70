using Ludo.Platform;

namespace Ludo.Core;

/// <summary>The advert calls the match makes; the advert controller plugs itself in when it exists.</summary>
public interface IMatchAdverts
{
    void ShowInterstitial();
    void HideBanner();
}

/// <summary>Offers the rating popup inside a window (the finish windows call it while the game is unrated).</summary>
public interface IRatePrompt
{
    void Offer(Node parent);
}

/// <summary>
/// Where the match reaches features that live elsewhere. Until their owners register, the calls do
/// nothing, so a match runs the same with or without adverts and rating.
/// </summary>
public static class MatchHooks
{
    private sealed class Nothing : IMatchAdverts, IRatePrompt
    {
        public void ShowInterstitial() { }
        public void HideBanner() { }
        public void Offer(Node parent) { }
    }

    private static readonly Nothing None = new();
    public static IMatchAdverts Adverts { get; set; } = None;
    public static IRatePrompt RatePrompt { get; set; } = None;
    /// <summary>Online leaving: empties the online player list and resets the rejoin state of the user record.</summary>
    public static Action? LeaveOnlineMatch { get; set; }
}
