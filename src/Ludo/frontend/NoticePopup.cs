using Ludo.Platform;

namespace Ludo.Frontend;

/// <summary>
/// A short notice with one OK button: why an online match cannot start (no connection, no table, not enough
/// coins). It stands where the coin shop opens until the shop exists.
/// </summary>
public sealed class NoticePopup : MenuPopup
{
    public Label? NoticeText;

    public override int BackOrder => Order.CoinShop;

    public void Show(string text)
    {
        if (NoticeText != null) NoticeText.Text = text;
        Open();
    }
}
