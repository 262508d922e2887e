using BuildYard.Runtime.Sequences;

namespace BuildYard.Runtime.Scenes;

/// <summary>
/// A scene loading in the background. Progress rises with the real preparation work and stops at exactly
/// 0.9 until <see cref="AllowSceneActivation"/> is set; the switch then happens at the next frame boundary.
/// </summary>
public sealed class SceneLoadOperation : IAsyncWait, IProgress<float>
{
    public const float HoldProgress = 0.9f;

    float prepared;

    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }
    public bool AllowSceneActivation { get; set; }
    public bool IsDone { get; internal set; }
    public string? Error { get; internal set; }
    internal Task<ISceneBlueprint>? Preparation { get; set; }
    /// <summary>Whether the scene was prepared ahead, while the scene before was on screen.</summary>
    public bool PreparedAhead { get; internal set; }
    /// <summary>When the preparation ended (a <see cref="System.Diagnostics.Stopwatch"/> timestamp), or 0 while it runs.</summary>
    public long PreparedAt { get => Volatile.Read(ref preparedAt); internal set => Volatile.Write(ref preparedAt, value); }
    long preparedAt;

    public float Progress => IsDone ? 1f : Preparation is { IsCompletedSuccessfully: true } ? HoldProgress : Volatile.Read(ref prepared) * HoldProgress;

    void IProgress<float>.Report(float value) => Volatile.Write(ref prepared, Math.Clamp(value, 0f, 1f) * 0.999f);
}
