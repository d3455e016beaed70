using System.Numerics;
using Ludo.Platform;

namespace Ludo.Frontend;

/// <summary>
/// The quit dialog, with the rate-us popup that comes along while the game is unrated. It takes the back key
/// only when nothing else is open: the first press opens it, later presses take the rate-us popup away, then
/// the dialog.
/// </summary>
public sealed class QuitDialog : MenuPopup
{
    /// <summary>Builds a rate-us popup (the rating feature supplies it; none until then).</summary>
    public Func<Node>? rateUs;
    public Node? rateParent;

    private Node? _rateUsPopup;

    public override int BackOrder => Order.Quit;
    public override bool WantsBack => true;

    /// <summary>The rate-us popup the dialog made, while it lives.</summary>
    public Node? RateUsPopup => _rateUsPopup is { IsDestroyed: false, DestroyPending: false } r ? r : null;

    public override void Back()
    {
        if (!IsOpen)
        {
            Open();
            return;
        }
        if (RateUsPopup is { ActiveInHierarchy: true } rate)
        {
            rate.Destroy();
            _rateUsPopup = null;
        }
        else Close();
    }

    public override void Open()
    {
        if (Prefs.GetInt(PrefKeys.Rate_Game) == 0 && rateUs != null && rateParent != null)
        {
            var rate = rateUs();
            rateParent.AddChild(rate);
            rate.Position = Vector2.Zero;
            _rateUsPopup = rate;
        }
        base.Open();
    }

    public void Quit_Yes() => Game.Device.Quit();
    public void Quit_No() => Close();
}
