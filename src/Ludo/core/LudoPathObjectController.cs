using Ludo.Platform;

namespace Ludo.Core;

/// <summary>A board cell: its code, the pawns standing on it in arrival order, and its four step markers.</summary>
public sealed class LudoPathObjectController : Component
{
    public string PathCommonNum = "";
    public List<LudoPawnController> pawns = new();
    public bool isProtectedPlace;
    public Node? Red;
    public Node? Green;
    public Node? Blue;
    public Node? Yellow;

    protected override void Awake()
    {
        // The board picture already shows every square; the cell only carries its markers.
        var bg = Node.GetComponent<Image>();
        if (bg != null) bg.Enabled = false;
        Red = Node.GetChild(2);
        Green = Node.GetChild(1);
        Blue = Node.GetChild(0);
        Yellow = Node.GetChild(3);
    }

    /// <summary>Every pawn reaches a cell's list here, so this is where it learns which cell it stands on.</summary>
    public void AddPawn(LudoPawnController pawn)
    {
        pawns.Add(pawn);
        pawn.PawnCurrentPosition = PathCommonNum;
    }

    public bool RemovePawn(LudoPawnController pawn) => pawns.Remove(pawn);

    public void RemovePawn_Through_Index(int i) => pawns.RemoveAt(i);
}
