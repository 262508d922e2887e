namespace BuildYard.Game.Promo;

/// <summary>The store platform a build reports to the promotion server, sent by its name.</summary>
public enum platform
{
    Android = 0,
    iOS = 1,
}
