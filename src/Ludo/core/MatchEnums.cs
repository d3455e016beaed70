namespace Ludo.Core;

/// <summary>Rule variants; every match is played as <see cref="Classic"/>.</summary>
public enum MyGameMode : int
{
    Classic = 0,
    Master = 1,
    Quick = 2,
}

public enum MyGameType : int
{
    TwoPlayer = 0,
    FourPlayer = 1,
    /// <summary>A private table; an offline match then waits for two seats only.</summary>
    Private = 2,
}

/// <summary>The board controller's turn callbacks, called by the match flow.</summary>
public interface IMiniGame
{
    void setMyTurn();
    void setOpponentTurn();
    void CheckShot();
    void BotTurn(bool first);
    void SetLocalPlayerTurn(int current);
}
