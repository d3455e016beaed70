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

    private void Refresh()
    {
        if (NoInternetText != null && button != null) NoInternetText.SetActive(!button.Interactable);
    }
}
