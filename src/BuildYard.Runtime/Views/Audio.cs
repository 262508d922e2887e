namespace BuildYard.Runtime.Views;

/// <summary>A sound by name with its length; the host turns the name into samples.</summary>
public sealed class AudioClip(string name, float length)
{
    public string Name { get; } = name;
    public float Length { get; } = length;
    public override string ToString() => Name;
}

/// <summary>Plays the audio sources' clips. The window host has a real device; headless runs track timing only.</summary>
public interface IAudioPlayer
{
    float MasterVolume { get; set; }
    void Play(AudioSource source);
    void Stop(AudioSource source);
    bool IsPlaying(AudioSource source);
    /// <summary>Called once per frame with unscaled seconds, after the frame's steps.</summary>
    void Update(float unscaledDelta);
}

/// <summary>Plays nothing but keeps each source "playing" for its clip's length, so logic behaves the same.</summary>
public sealed class SilentAudioPlayer : IAudioPlayer
{
    readonly Dictionary<AudioSource, float> remaining = new();
    readonly List<AudioSource> finished = new();

    public float MasterVolume { get; set; } = 1f;
    /// <summary>Every play request, for tests that listen for sounds.</summary>
    public List<string> Played { get; } = new();

    public void Play(AudioSource source)
    {
        if (source.Clip is null) return;
        Played.Add(source.Clip.Name);
        remaining[source] = source.Loop ? float.PositiveInfinity : source.Clip.Length;
    }

    public void Stop(AudioSource source) => remaining.Remove(source);
    public bool IsPlaying(AudioSource source) => remaining.ContainsKey(source);

    public void Update(float unscaledDelta)
    {
        if (remaining.Count == 0) return;
        finished.Clear();
        foreach (var (source, left) in remaining)
            if (left - unscaledDelta <= 0 || source.IsDestroyed) finished.Add(source);
        foreach (var source in finished) remaining.Remove(source);
        foreach (var key in remaining.Keys.ToArray()) remaining[key] -= unscaledDelta;
    }
}

/// <summary>A sound emitter on an object: clip, play, stop, volume.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool PlayOnStart { get; set; }

    public bool IsPlaying => World.Audio.IsPlaying(this);

    public void Play() => World.Audio.Play(this);
    public void Stop() => World.Audio.Stop(this);

    /// <summary>Puts a clip on the source and plays it.</summary>
    public void Play(AudioClip? clip)
    {
        Clip = clip;
        Play();
    }

    protected internal override void Start()
    {
        if (PlayOnStart) Play();
    }

    protected internal override void OnDestroyed() => World.Audio.Stop(this);
}
