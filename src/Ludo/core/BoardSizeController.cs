using System.Numerics;
using Ludo.Platform;

namespace Ludo.Core;

/// <summary>Screen classes by proportion, the way the match screens tell phones apart.</summary>
public enum ScreenClass { Tall19_5x9, Wide16x9, Ratio5x3, Ratio3x2, Other }

/// <summary>
/// Tunes the screen scaler's width/height blend for the screen's proportions, once at start; then, every
/// layout pass, keeps the board, the player panels and the board-side buttons apart and inside the frame.
/// </summary>
public sealed class BoardSizeController : Component, ILayoutController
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

    // ---------------------------------------------------------------- keeping the match screen whole

    /// <summary>How far a panel row's contents reach above and below its centre (crown, card, name).</summary>
    public const float RowAbove = 62, RowBelow = 76;
    /// <summary>How far a panel (card and dice) reaches in from its side of the screen.</summary>
    public const float PanelReach = 192;
    public const float Margin = 8, Gap = 6;

    /// <summary>Where things go on a match canvas of the given size (canvas units, y down from the top).</summary>
    public readonly record struct Fit(bool Beside, float BoardSide, float BoardCentreY, float UpRowY, float DownRowFromBottom, Vector2 TipAt, Vector2 PauseAt);

    /// <summary>
    /// Either the panel rows above and below the board (tall screens) or the board between the panel
    /// columns (wide and square ones), whichever leaves the larger board. The board never grows past the
    /// side it was designed at; the buttons beside it sit where no cell is.
    /// </summary>
    public static Fit Arrange(Vector2 canvas, float designSide, float upRowY, float downRowFromBottom)
    {
        float minUp = RowAbove + Margin, minDown = RowBelow + Margin;
        float up = MathF.Max(upRowY, minUp), down = MathF.Max(downRowFromBottom, minDown);
        float Between(float u, float d) => canvas.Y - (u + RowBelow) - (d + RowAbove) - 2 * Gap;
        float width = canvas.X - 2 * Margin;
        // Rows pulled to the edges when the board is short of height with them where they were.
        if (Between(up, down) < MathF.Min(width, designSide)) { up = minUp; down = minDown; }
        float above = MathF.Min(width, Between(up, down));
        float beside = MathF.Min(canvas.X - 2 * (PanelReach + Gap), canvas.Y - 2 * Margin);
        if (beside > above)
        {
            float side = MathF.Min(beside, designSide);
            float columnX = (PanelReach + Gap) / 2;
            return new Fit(true, side, canvas.Y / 2, up, down,
                new Vector2(columnX, canvas.Y / 2), new Vector2(canvas.X - columnX, canvas.Y / 2));
        }
        float top = up + RowBelow + Gap, bottom = canvas.Y - (down + RowAbove + Gap);
        return new Fit(false, MathF.Min(above, designSide), (top + bottom) / 2, up, down,
            new Vector2(canvas.X / 2, 34), new Vector2(canvas.X / 2, canvas.Y - 76));
    }

    private Node? _specific, _boardCanvas, _up, _down, _tip, _pause;
    private float _upAuthored = float.NaN, _downAuthored = float.NaN;

    public void ApplyLayout()
    {
        _specific ??= Node.Child("GameSpecific");
        if (_specific?.GetComponent<LudoGameController>() is not { gameBoard: { } board } ctl) return;
        _boardCanvas ??= _specific.Child("Canvas");
        _up ??= Node.Child("UpRow");
        _down ??= Node.Child("DownRow");
        _tip ??= Node.Child("TIPButton");
        _pause ??= Node.Child("PauseButton");
        if (_boardCanvas == null || _up == null || _down == null) return;
        // The rows as authored (and tuned by class at start) are where a fit starts from, each pass.
        if (float.IsNaN(_upAuthored)) { _upAuthored = _up.Position.Y; _downAuthored = -_down.Position.Y; }

        var canvas = Node.RectSize;
        // The fit depends on the canvas's size alone; frames that do not change it have nothing to redo.
        if (canvas == _fittedFor && board.Scale == _fittedScale) return;
        ctl.FitBoard();
        float unit = board.RectSize.X * _boardCanvas.Scale.X;
        if (unit <= 0) return;
        var fit = Arrange(canvas, unit * board.Scale.X, _upAuthored, _downAuthored);
        float s = fit.BoardSide / unit;
        board.Scale = new Vector3(s, s, 0);
        _boardCanvas.Position = new Vector2(0, fit.BoardCentreY - canvas.Y / 2);
        _up.Position = new Vector2(0, fit.UpRowY);
        _down.Position = new Vector2(0, -fit.DownRowFromBottom);
        Place(_tip, fit.TipAt, canvas);
        Place(_pause, fit.PauseAt, canvas);
        _fittedFor = canvas;
        _fittedScale = board.Scale;
    }

    private Vector2 _fittedFor = new(float.NaN);
    private Vector3 _fittedScale;

    /// <summary>Puts a button anchored at a screen edge at a point given from the canvas's top left.</summary>
    private static void Place(Node? n, Vector2 at, Vector2 canvas)
    {
        if (n == null) return;
        var anchor = (n.AnchorMin + n.AnchorMax) * 0.5f;
        n.Position = at - anchor * canvas;
    }
}
