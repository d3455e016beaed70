using System.Numerics;
using Ludo.Platform;

namespace Ludo.Core;

/// <summary>Moves a row of player panels vertically by the screen class, once at start.</summary>
public sealed class SetPlayerObjectGUIPos : Component
{
    public bool isUpSide;
    public bool isDownSide;

    /// <summary>The row's vertical position for a class, or null where it stays as authored.</summary>
    public static float? Offset(ScreenClass c, bool up, bool online) => (c, up, online) switch
    {
        (ScreenClass.Tall19_5x9, true, false) => -130,
        (ScreenClass.Tall19_5x9, true, true) => -188,
        (ScreenClass.Tall19_5x9, false, false) => 95,
        (ScreenClass.Tall19_5x9, false, true) => 115,
        (ScreenClass.Wide16x9, true, false) => -98,
        (ScreenClass.Wide16x9, true, true) => -160,
        (ScreenClass.Wide16x9, false, false) => 76,
        (ScreenClass.Wide16x9, false, true) => 87,
        (ScreenClass.Ratio5x3, true, false) => -81,
        (ScreenClass.Ratio5x3, true, true) => -136,
        (ScreenClass.Ratio5x3, false, false) => 70,
        (ScreenClass.Ratio5x3, false, true) => 71,
        (ScreenClass.Ratio3x2, true, false) => -70,
        (ScreenClass.Ratio3x2, true, true) => -120,
        (ScreenClass.Ratio3x2, false, false) => 59,
        _ => null,
    };

    protected override void Awake()
    {
        if (!isUpSide && !isDownSide) return;
        bool online = GameWithComputer.Inst is { isOnlineMultiplayer: true };
        var v = Offset(BoardSizeController.Current(Game), isUpSide, online);
        // The table's heights grow upwards; the screen's y grows downwards.
        if (v is float y) Node.Position = new Vector2(0, -y);
    }
}
