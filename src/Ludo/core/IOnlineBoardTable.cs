namespace Ludo.Core;

/// <summary>
/// What the pawns and dice need of the online table: where a touch's move is recorded and how it is
/// reported. The online table implements it and registers on the board controller; offline it is absent.
/// </summary>
public interface IOnlineBoardTable
{
    /// <summary>The value of the roll being played, as the server announced it.</summary>
    int DiceValue { get; }
    bool isDiceValueRecieved { get; set; }
    /// <summary>True while the seat whose turn it is belongs to the device owner.</summary>
    bool IsOwnersTurn { get; }
    /// <summary>
    /// The dice is the owner's and the turn is his: only then does a shown value offer pawns. Another
    /// seat's roll may end its animation after the turn has passed to the owner.
    /// </summary>
    bool IsOwnersRoll(GameDiceController dice);
    /// <summary>The owner's seat's pawns, pawn index order.</summary>
    IReadOnlyList<LudoPawnController> OwnersPawns { get; }
    void SetClickedPawn(int pawnIndex);
    void SetTurnTakenType(int type);
    void SetClickedMove(string cellName);
    void TurnTaken___User___DONE___Move();
    void TurnTaken___User_Has_NoMove();
    void Send_DiceValue();
}
