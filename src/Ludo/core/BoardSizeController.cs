using System.Numerics;
using Ludo.Platform;

namespace Ludo.Core;

/// <summary>Screen classes by proportion, the way the match screens tell phones apart.</summary>
public enum ScreenClass { Tall19_5x9, Wide16x9, Ratio5x3, Ratio3x2, Other }

/// <summary>Tunes the screen scaler's width/height blend for the screen's proportions, once at start.</summary>
public sealed class BoardSizeController : Component
{
    /// <summary>The class of a screen; the ratio is taken in single precision, as phones report it.</summary>
    public static ScreenClass Classify(float width, float height)
    {
        float r = height / width;
        double rd = r;
        if (rd >= 1.87) return ScreenClass.Tall19_5x9;
        if (rd >= 1.74) return ScreenClass.Wide16x9;
        if (rd > 1.6) return ScreenClass.Ratio5x3;
        if (rd >= 1.5) return ScreenClass.Ratio3x2;
        return ScreenClass.Other;
    }

    public static ScreenClass Current(Game game) => Classify(game.ScreenSize.X, game.ScreenSize.Y);

    protected override void Awake()
    {
        var scaler = Node.GetComponent<CanvasScaler>();
        if (scaler == null) return;
        bool online = GameWithComputer.Inst is { isOnlineMultiplayer: true };
        switch (Current(Game))
        {
            case ScreenClass.Tall19_5x9: scaler.MatchWidthOrHeight = online ? 0.082f : 0.197f; break;
            case ScreenClass.Wide16x9: scaler.MatchWidthOrHeight = online ? 0.043f : 0.22f; break;
            case ScreenClass.Ratio5x3:
                if (online) scaler.ReferenceResolution = new Vector2(1130, 600);
                else scaler.MatchWidthOrHeight = 0.028f;
                break;
            case ScreenClass.Ratio3x2:
                if (!online) scaler.MatchWidthOrHeight = 0.077f;
                break;
        }
    }
}
