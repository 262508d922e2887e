using BuildYard.Runtime;
using BuildYard.Runtime.Views;

namespace BuildYard.Game.Flow;

/// <summary>
/// The background music carrier (tag "music"): the first one survives every scene change and plays on;
/// a later copy destroys itself without playing a note. Louder on "home" and "levels" than in the levels.
/// </summary>
public sealed class dntDestroy : Component
{
    public const string MusicTag = "music";
    public const float MenuVolume = 1f;
    public const float LevelVolume = 0.3f;

    string name = "";
    AudioSource? ads;

    protected override void SetUp()
    {
        if (World.CountWithTag(MusicTag) >= 2)
        {
            World.Destroy(SceneObject);
            // Its source would start the tune afresh for the one frame before it goes.
            if (GetComponent<AudioSource>() is { } own) own.Enabled = false;
        }
        SceneObject.Root.KeepAcrossScenes = true;
        name = World.Scenes.ActiveSceneName;
        ads = GetComponent<AudioSource>();
        ApplyVolume();
    }

    protected override void Step()
    {
        name = World.Scenes.ActiveSceneName;
        ApplyVolume();
    }

    void ApplyVolume()
    {
        if (ads is null) return;
        ads.Volume = name is loadLevel.Home or loadLevel.Levels ? MenuVolume : LevelVolume;
    }
}
