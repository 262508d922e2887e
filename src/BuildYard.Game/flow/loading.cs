using BuildYard.Runtime;
using BuildYard.Runtime.Views;

namespace BuildYard.Game.Flow;

/// <summary>Raises a loading screen above every other canvas, silencing its own sound (never the music).</summary>
public sealed class loading : Component
{
    public const int TopOrder = 9999;

    public SceneObject fin = null!;
    public SceneObject canvas = null!;
    AudioSource? ads;

    protected override void Start()
    {
        fin.SetActive(false);
        ads = GetComponent<AudioSource>();
    }

    public void showLoading()
    {
        ads?.Stop();
        fin.SetActive(true);
        canvas.GetComponent<Canvas>()!.SortingOrder = TopOrder;
    }
}
