using Cleave.Platform;

namespace Cleave.Game;

// Stand-in until the score keeper lands: settles by handing control back to the flow.
public class PlayerStats : Component
{
    public static PlayerStats? current;
    public int levelScore;
    protected override void Awake() => current = this;
    public void Clear() => levelScore = 0;
    public void Collect(bool isGameOver) => CanvasManager.current?.RestartActionDone();
}
