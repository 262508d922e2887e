using BuildYard.Runtime;

namespace BuildYard.Autoplay;

/// <summary>Knows one kind of stage (assembly, a job, ...) and how to play it through the pointer.</summary>
public interface IStagePlayer
{
    /// <summary>An active, unfinished stage of its kind that it can play now, or null.</summary>
    IStageRun? FindStage(World world);
}

/// <summary>The play of one stage, driven one frame at a time before the world steps.</summary>
public interface IStageRun
{
    /// <summary>How reports name the stage, e.g. "level0 assembly".</summary>
    string Name { get; }

    /// <summary>Plays one frame through the finger and tells what came of the last frame.</summary>
    StageProgress Drive(Finger finger);

    /// <summary>What the run is waiting for, for the report when it makes no progress.</summary>
    string Waiting { get; }
}

public enum StageProgress
{
    /// <summary>Still at it; nothing was achieved since the last frame.</summary>
    Playing,
    /// <summary>A step of the stage was achieved (a part placed, a job step done).</summary>
    Progressed,
    /// <summary>The stage is over.</summary>
    Completed,
}
