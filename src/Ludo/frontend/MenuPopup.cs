using Ludo.Core;
using Ludo.Platform;

namespace Ludo.Frontend;

/// <summary>
/// One popup or panel of the menu, attached to the popup's root object. It opens and closes by the menu's
/// rule (grow from nothing, shrink back), tells whether it is open, and takes its turn at the back key:
/// the open popup with the lowest <see cref="BackOrder"/> is closed first. A new popup joins the menu just
/// by being made under the menu's canvas; nothing central lists them.
/// </summary>
public abstract class MenuPopup : Component
{
    /// <summary>Back-key turns of the menu's own popups; a new popup picks a number between them.</summary>
    public static class Order
    {
        public const int MatchMaking = 10;
        public const int Friends = 20;
        public const int CoinShop = 30;
        public const int Profile = 40;
        public const int PrivateTable = 50;
        public const int ModeChoice = 60;
        /// <summary>After every other popup: the quit dialog opens when nothing else is open.</summary>
        public const int Quit = 1000;
    }

    /// <summary>Lower closes first at the back key.</summary>
    public virtual int BackOrder => 100;

    public bool IsOpen { get; private set; }

    /// <summary>Heard when the popup has been closed, by its own control or the back key.</summary>
    public event Action? Closed;

    protected GameWithComputer? Flags => SingleInstance.In(GameWithComputer.Inst, Game);
    protected Game_Config? User => Game_Config.In(Game);
    protected Prefs Prefs => Game.Prefs;

    public virtual void Open()
    {
        PopupAnim.Open(Node);
        IsOpen = true;
    }

    public virtual void Close()
    {
        bool was = IsOpen;
        IsOpen = false;
        if (Node.ActiveSelf) PopupAnim.Hide(Node);
        if (was) Closed?.Invoke();
    }

    /// <summary>Whether the back key is this popup's now; most popups want it while they are open.</summary>
    public virtual bool WantsBack => IsOpen;

    /// <summary>The back key, when <see cref="WantsBack"/>: closes the popup.</summary>
    public virtual void Back() => Close();

    /// <summary>The popups of the menu screen, in back-key order.</summary>
    public static IEnumerable<MenuPopup> Under(Node root) =>
        root.GetComponentsInChildren<MenuPopup>(true).Where(p => !p.IsDestroyed).OrderBy(p => p.BackOrder);

    /// <summary>The popup of that kind on the menu screen, if it is there.</summary>
    public static T? Find<T>(Game game) where T : MenuPopup =>
        game.ScreenRoot.GetComponentsInChildren<T>(true).FirstOrDefault(p => !p.IsDestroyed);
}
