namespace Ludo.Platform;

/// <summary>
/// The game's palette, so every screen speaks the same colours: plain colours that the screen layouts and
/// the stand-in dialogs of outside services (the social login) alike draw with.
/// </summary>
public static class Theme
{
    public static readonly Color BackgroundTop = Color.FromHex("#2B1A6B");
    public static readonly Color BackgroundBottom = Color.FromHex("#120A33");
    public static readonly Color Panel = Color.FromHex("#FFFFFF");
    public static readonly Color PanelDark = Color.FromHex("#1E1450");
    public static readonly Color Gold = Color.FromHex("#FFC83D");
    public static readonly Color GoldDark = Color.FromHex("#C98A00");
    public static readonly Color Text = Color.FromHex("#FFFFFF");
    public static readonly Color TextDark = Color.FromHex("#2A2250");
    public static readonly Color TextMuted = Color.FromHex("#B9B3E0");
    public static readonly Color Red = Color.FromHex("#E53935");
    public static readonly Color Green = Color.FromHex("#43A047");
    public static readonly Color Blue = Color.FromHex("#1E88E5");
    public static readonly Color Yellow = Color.FromHex("#FDD835");
    public static readonly Color ButtonGreen = Color.FromHex("#2EB872");
    public static readonly Color ButtonOrange = Color.FromHex("#FF8A1F");
}
