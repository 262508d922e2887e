using System.Numerics;

namespace BuildYard.Runtime.Animation;

public enum TrackProperty { Position, Rotation, Scale, Color, Active, Sprite }

/// <summary>A key of a track. Position/scale use XYZ, colour RGBA, rotation X (degrees), active X (&gt; 0.5 on); sprite keys use Text.</summary>
public readonly record struct Keyframe(float Time, Vector4 Value, string? Text = null);

/// <summary>Keys for one property of the animated object or of a descendant (by slash path, "" for itself).</summary>
public sealed class AnimationTrack(string path, TrackProperty property, IReadOnlyList<Keyframe> keys)
{
    public string Path { get; } = path;
    public TrackProperty Property { get; } = property;
    public IReadOnlyList<Keyframe> Keys { get; } = keys;

    /// <summary>Continuous properties interpolate linearly; active and sprite step.</summary>
    public bool Steps => Property is TrackProperty.Active or TrackProperty.Sprite;

    /// <summary>The key index in force at time t (the last key at or before t; the first before it).</summary>
    public int KeyAt(float t)
    {
        var index = 0;
        for (var i = 0; i < Keys.Count; i++)
            if (Keys[i].Time <= t) index = i; else break;
        return index;
    }

    public Vector4 Sample(float t)
    {
        if (Keys.Count == 0) return default;
        if (t <= Keys[0].Time) return Keys[0].Value;
        for (var i = 1; i < Keys.Count; i++)
        {
            var b = Keys[i];
            if (t > b.Time) continue;
            var a = Keys[i - 1];
            if (Steps) return a.Value;
            var span = b.Time - a.Time;
            return span <= 0 ? b.Value : Vector4.Lerp(a.Value, b.Value, (t - a.Time) / span);
        }
        return Keys[^1].Value;
    }
}

/// <summary>An event at a marked time: calls a public operation by name on the animated object's components.</summary>
public sealed record AnimationEvent(float Time, string Operation, string? Argument = null);

/// <summary>A clip: keyframed tracks, events at marked times, a length and whether it loops or holds its end.</summary>
public sealed class AnimationClip(string name, float length, bool loop, IReadOnlyList<AnimationTrack> tracks, IReadOnlyList<AnimationEvent> events)
{
    public string Name { get; } = name;
    public float Length { get; } = length;
    public bool Loop { get; } = loop;
    public IReadOnlyList<AnimationTrack> Tracks { get; } = tracks;
    public IReadOnlyList<AnimationEvent> Events { get; } = events;
}
