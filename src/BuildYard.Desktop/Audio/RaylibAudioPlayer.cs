using System.Runtime.InteropServices;
using BuildYard.Content;
using BuildYard.Game.Platform;
using BuildYard.Runtime.Logging;
using BuildYard.Runtime.Views;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace BuildYard.Desktop.Audio;

/// <summary>
/// Plays the audio sources' clips on the sound card: each clip is synthesised from its recipe the first
/// time it plays; every source gets its own voice (a sound alias, or a streamed loop for looping
/// sources). Whether a source is still playing follows the same clock as the silent player, so the
/// game behaves alike with and without a sound card.
/// </summary>
public sealed unsafe class RaylibAudioPlayer : IAudioPlayer, ISoundLevels, IDisposable
{
    sealed class Clip
    {
        public Sound Sound;
        public byte* Wav;
        public int WavLength;
    }

    sealed class Voice
    {
        public required string ClipName;
        public bool Streamed;
        public bool IsMusic;
        public Sound Sound;
        public Music Music;
    }

    const string MusicTag = "music";
    readonly IReadOnlyDictionary<string, SoundRecipe> recipes;
    readonly Log log;
    readonly SilentAudioPlayer timing = new();
    readonly Dictionary<string, Clip?> clips = new(StringComparer.Ordinal);
    readonly Dictionary<AudioSource, Voice> voices = new();
    readonly List<AudioSource> finished = new();
    float masterVolume = 1f;

    public float MusicLevel { get; set; } = 1f;
    public float EffectsLevel { get; set; } = 1f;

    // The music carrier's object carries the tag "music"; every other source is an effect.
    float VolumeOf(AudioSource source, Voice voice) => source.Volume * masterVolume * (voice.IsMusic ? MusicLevel : EffectsLevel);

    RaylibAudioPlayer(IReadOnlyDictionary<string, SoundRecipe> recipes, Log log)
    {
        this.recipes = recipes;
        this.log = log;
    }

    /// <summary>Sound on the default device, or the silent player (same logic, no sound) when there is no sound card.</summary>
    public static IAudioPlayer OpenOrSilent(IReadOnlyDictionary<string, SoundRecipe> recipes, Log log, AudioOutput setting = AudioOutput.Auto)
    {
        if (TryOpen(recipes, log, setting) is { } player) return player;
        log.Info(setting == AudioOutput.Off ? "Audio is off by setting; the game runs silently" : "No audio device; the game runs silently");
        return new SilentAudioPlayer();
    }

    /// <summary>The player on the default device, or null when there is no sound card (or the setting says off).</summary>
    public static RaylibAudioPlayer? TryOpen(IReadOnlyDictionary<string, SoundRecipe> recipes, Log log, AudioOutput setting = AudioOutput.Auto)
    {
        if (!SoundCardProbe.MayHaveDevice(setting)) return null;
        InitAudioDevice();
        if (IsAudioDeviceReady()) return new RaylibAudioPlayer(recipes, log);
        CloseAudioDevice();
        return null;
    }

    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            // Applied to every voice rather than the device: the device's own master volume at 0 fills
            // the output with full-scale garbage on some back ends (a loud buzz where there should be none).
            masterVolume = Math.Clamp(value, 0f, 1f);
            timing.MasterVolume = masterVolume;
        }
    }

    public void Play(AudioSource source)
    {
        timing.Play(source);
        if (source.Clip is not { } clip || VoiceFor(source, clip.Name) is not { } voice) return;
        if (voice.Streamed)
        {
            SetMusicVolume(voice.Music, VolumeOf(source, voice));
            StopMusicStream(voice.Music);
            PlayMusicStream(voice.Music);
        }
        else
        {
            SetSoundVolume(voice.Sound, VolumeOf(source, voice));
            PlaySound(voice.Sound);
        }
    }

    public void Stop(AudioSource source)
    {
        timing.Stop(source);
        if (!voices.TryGetValue(source, out var voice)) return;
        if (voice.Streamed) StopMusicStream(voice.Music);
        else StopSound(voice.Sound);
    }

    public bool IsPlaying(AudioSource source) => timing.IsPlaying(source);

    public void Update(float unscaledDelta)
    {
        timing.Update(unscaledDelta);
        foreach (var (source, voice) in voices)
        {
            if (source.IsDestroyed)
            {
                finished.Add(source);
                continue;
            }
            // Volumes follow the sources every frame (fades, the sound switch).
            if (voice.Streamed)
            {
                if (!IsMusicStreamPlaying(voice.Music)) continue;
                SetMusicVolume(voice.Music, VolumeOf(source, voice));
                UpdateMusicStream(voice.Music);
            }
            else if (IsSoundPlaying(voice.Sound)) SetSoundVolume(voice.Sound, VolumeOf(source, voice));
        }
        if (finished.Count == 0) return;
        foreach (var source in finished)
        {
            Release(voices[source]);
            voices.Remove(source);
        }
        finished.Clear();
    }

    Voice? VoiceFor(AudioSource source, string clipName)
    {
        var streamed = source.Loop;
        if (voices.TryGetValue(source, out var voice))
        {
            if (voice.ClipName == clipName && voice.Streamed == streamed) return voice;
            Release(voice);
            voices.Remove(source);
        }
        if (ClipFor(clipName) is not { } clip) return null;
        voice = new Voice { ClipName = clipName, Streamed = streamed, IsMusic = source.SceneObject.Tag == MusicTag };
        if (streamed)
        {
            fixed (byte* ext = ".wav\0"u8) voice.Music = LoadMusicStreamFromMemory((sbyte*)ext, clip.Wav, clip.WavLength);
            voice.Music.Looping = true;
        }
        else voice.Sound = LoadSoundAlias(clip.Sound);
        voices[source] = voice;
        return voice;
    }

    Clip? ClipFor(string name)
    {
        if (clips.TryGetValue(name, out var clip)) return clip;
        if (!recipes.TryGetValue(name, out var recipe))
        {
            log.Warning($"No sound named '{name}'");
            clips[name] = null;
            return null;
        }
        var wav = WavEncoder.Encode(SoundSynth.Render(recipe));
        // Streams read their data while they play, so the file stays in native memory until the end.
        clip = new Clip { Wav = (byte*)NativeMemory.Alloc((nuint)wav.Length), WavLength = wav.Length };
        wav.CopyTo(new Span<byte>(clip.Wav, wav.Length));
        fixed (byte* ext = ".wav\0"u8)
        {
            var wave = LoadWaveFromMemory((sbyte*)ext, clip.Wav, clip.WavLength);
            clip.Sound = LoadSoundFromWave(wave);
            UnloadWave(wave);
        }
        clips[name] = clip;
        return clip;
    }

    static void Release(Voice voice)
    {
        if (voice.Streamed)
        {
            StopMusicStream(voice.Music);
            UnloadMusicStream(voice.Music);
        }
        else
        {
            StopSound(voice.Sound);
            UnloadSoundAlias(voice.Sound);
        }
    }

    public void Dispose()
    {
        foreach (var voice in voices.Values) Release(voice);
        voices.Clear();
        foreach (var clip in clips.Values)
        {
            if (clip is null) continue;
            UnloadSound(clip.Sound);
            NativeMemory.Free(clip.Wav);
        }
        clips.Clear();
        CloseAudioDevice();
    }
}
