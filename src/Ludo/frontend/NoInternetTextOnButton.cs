using Ludo.Platform;

namespace Ludo.Frontend;

/// <summary>The "no internet" label beside an online button: shown exactly while the button cannot be pressed.</summary>
public sealed class NoInternetTextOnButton : Component
{
    public Node? NoInternetText;
    public Button? button;

    protected override void Start()
    {
        NoInternetText?.SetActive(false);
        button ??= GetComponent<Button>();
        InvokeRepeating(Refresh, 5f, 1f);
    }

    /// <summary>The label's text on an online button: it then names why online play cannot start.</summary>
    public Label? ReasonText;

    private void Refresh()
    {
        if (NoInternetText == null || button == null) return;
        if (ReasonText == null)
        {
            NoInternetText.SetActive(!button.Interactable);
            return;
        }
        // An online button that can be pressed but would lead nowhere (the connection is gone) says so as well.
        string? why = OnlineAvailability.WhyNot(Game);
        NoInternetText.SetActive(!button.Interactable || why != null);
        ReasonText.Text = why != null ? OnlineAvailability.Short(why) : "No internet";
    }
}
