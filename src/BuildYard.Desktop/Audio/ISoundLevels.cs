namespace BuildYard.Desktop.Audio;

/// <summary>The grown-up's two sound levels, 0..1, under the master volume the sound switch sets.</summary>
public interface ISoundLevels
{
    float MusicLevel { get; set; }
    float EffectsLevel { get; set; }
}
