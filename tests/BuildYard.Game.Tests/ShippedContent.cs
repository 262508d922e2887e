using BuildYard.Content;
using BuildYard.Game;

namespace BuildYard.Game.Tests;

/// <summary>The game's own content folder, opened once for the tests that use its scenes and templates.</summary>
static class ShippedContent
{
    static readonly Lazy<ContentLibrary> Opened = new(() =>
        ContentLibrary.Open(ContentLibrary.FindContentRoot(AppContext.BaseDirectory) ?? throw new InvalidOperationException("no content next to the tests"),
            typeof(GameAssembly).Assembly));

    public static ContentLibrary Library => Opened.Value;
}
