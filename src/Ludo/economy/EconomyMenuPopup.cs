using Ludo.Frontend;

namespace Ludo.Economy;

/// <summary>
/// Lets a coin popup take its turn at the menu's back key and count as open for the rest of the menu.
/// The popups also show and hide themselves (the wheel after its spin, the calendar when a day is due), so
/// "open" is simply "shown", and closing leaves the popup at full size for the next time it is shown.
/// </summary>
public sealed class EconomyMenuPopup : MenuPopup
{
    public int BackTurn = 35;
    public override int BackOrder => BackTurn;
    public override bool WantsBack => Node.ActiveSelf;

    public override void Back() => Close();

    public override void Close()
    {
        base.Close();
        Ludo.Platform.Tween.Cancel(Node);
        Node.Scale = System.Numerics.Vector3.One;
        Node.SetActive(false);
    }
}
