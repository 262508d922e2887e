using BuildYard.Runtime;
using BuildYard.Runtime.Views;

namespace BuildYard.Game.Flow;

/// <summary>
/// Moves a panel between five stops under an up and a down button. Index 4 (the start) is
/// <see cref="PositionDown"/>; each up click lowers it toward <see cref="PositionUp4"/>. The glide
/// covers a fixed share of the way per frame.
/// </summary>
public sealed class dynamicSlider : Component
{
    public SceneObject panel = null!;
    public SceneObject upBtn = null!;
    public SceneObject downBtn = null!;
    public Transform PositionUp = null!;
    public Transform PositionUp2 = null!;
    public Transform PositionUp3 = null!;
    public Transform PositionUp4 = null!;
    public Transform PositionDown = null!;
    public float speed;
    public int chk;

    protected override void Start() => chk = 4;

    protected override void Step()
    {
        if (chk >= 5) chk = 4;
        if (chk <= 0) chk = 0;
        var target = chk switch
        {
            0 => PositionUp4,
            1 => PositionUp3,
            2 => PositionUp2,
            3 => PositionUp,
            _ => PositionDown,
        };
        var from = Transform.Position;
        panel.Transform.Position = from + (target.Position - from) * Math.Clamp(speed, 0f, 1f);
    }

    public void clickUp()
    {
        chk--;
        upBtn.GetComponent<AudioSource>()?.Play();
    }

    public void clickDown()
    {
        chk++;
        downBtn.GetComponent<AudioSource>()?.Play();
    }
}
