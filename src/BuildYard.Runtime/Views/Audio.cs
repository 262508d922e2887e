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
    struct Playing
    {
        public AudioSource Source;
        public float Left;
    }

    readonly List<Playing> playing = new();

    readonly bool recordPlays;

    /// <param name="recordPlays">Keep the name of every clip played in <see cref="Played"/> (for tests).</param>
    public SilentAudioPlayer(bool recordPlays = false) => this.recordPlays = recordPlays;

    public float MasterVolume { get; set; } = 1f;
    /// <summary>Every clip played, in order, when recording was asked for.</summary>
    public List<string> Played { get; } = new();

    public void Play(AudioSource source)
    {
        if (source.Clip is null) return;
        if (recordPlays) Played.Add(source.Clip.Name);
        Stop(source);
        playing.Add(new Playing { Source = source, Left = source.Loop ? float.PositiveInfinity : source.Clip.Length });
    }

    public void Stop(AudioSource source)
    {
        for (var i = playing.Count - 1; i >= 0; i--)
            if (playing[i].Source == source) playing.RemoveAt(i);
    }

    public bool IsPlaying(AudioSource source)
    {
        foreach (var p in playing)
            if (p.Source == source) return true;
        return false;
    }

    public void Update(float unscaledDelta)
    {
        for (var i = playing.Count - 1; i >= 0; i--)
        {
            var p = playing[i];
            p.Left -= unscaledDelta;
            if (p.Left <= 0 || p.Source.IsDestroyed) playing.RemoveAt(i);
            else playing[i] = p;
        }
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
