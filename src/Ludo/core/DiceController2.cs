using Ludo.Platform;

namespace Ludo.Core;

/// <summary>Sits on the rolling animation; its end hands the roll back to the dice.</summary>
public sealed class DiceController2 : Component
{
    public GameDiceController? mainDice;

    protected override void Awake()
    {
        var anim = Node.GetComponent<Animator>();
        if (anim != null) anim.StateEnded += OnStateEnded;
    }

    private void OnStateEnded(string state)
    {
        if (state == GameDiceController.RollAnimation) FinishAnim();
    }

    public void FinishAnim() => mainDice?.SetDiceValue();
}
