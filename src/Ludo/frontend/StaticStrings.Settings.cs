namespace Ludo.Core;

public static partial class StaticStrings
{
    /// <summary>Coins a new offline player starts with.</summary>
    public const int initCoinsCountGuest = 5000;
}
