using BuildYard.Runtime;

namespace BuildYard.Game.Flow;

/// <summary>A control's choice of the next scene: resumes game time and sets the loader's mode.</summary>
public sealed class SetSceneName : Component
{
    public levelNumbers lvlnum = null!;
    public int num;

    public void setNum()
    {
        World.Clock.TimeScale = 1f;
        lvlnum.num = num;
    }
}
