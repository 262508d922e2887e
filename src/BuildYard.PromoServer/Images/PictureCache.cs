using System.Collections.Concurrent;
using System.Security.Cryptography;
using BuildYard.PromoServer.Storage;
using Microsoft.Net.Http.Headers;

namespace BuildYard.PromoServer.Images;

/// <summary>
/// Icons and banners in memory: each read once (an upload from the database, else the file in the
/// picture folder) and then served from here. The admin form forgets the pictures it changes; uploads
/// made through another instance and files replaced on disk are noticed by <see cref="RefreshAsync"/>.
/// Pictures that are not found are not kept, so unknown names cannot fill the memory.
/// </summary>
public sealed class PictureCache(PromoStore store, ImageFolder images)
{
    /// <param name="Version">The upload's version in the database; 0 for a picture read from a file.</param>
    public sealed record Picture(byte[] Png, EntityTagHeaderValue Tag, long Version, string? File, DateTime FileTime);

    readonly ConcurrentDictionary<(string Kind, string Identifier), Picture> pictures = new();

    /// <summary>The picture for a requested name ("ID.png") in "icons" or "banners", or null.</summary>
    public async ValueTask<Picture?> GetAsync(string kind, string requested, CancellationToken token)
    {
        if (ImageFolder.IdentifierOf(requested) is not { } identifier) return null;
        if (pictures.TryGetValue((kind, identifier), out var kept)) return kept;
        var loaded = await LoadAsync(kind, identifier, requested, token);
        if (loaded is not null) pictures[(kind, identifier)] = loaded;
        return loaded;
    }

    public void Forget(string kind, string identifier) => pictures.TryRemove((kind, identifier), out _);

    /// <summary>Forgets every picture whose upload or file changed since it was read.</summary>
    public async Task RefreshAsync(CancellationToken token)
    {
        var versions = await store.PictureVersionsAsync(token);
        foreach (var (key, picture) in pictures)
        {
            var stale = versions.TryGetValue(key, out var version)
                ? version != picture.Version
                : picture.Version != 0 || FileChanged(picture);
            if (stale) pictures.TryRemove(KeyValuePair.Create(key, picture));
        }
    }

    async Task<Picture?> LoadAsync(string kind, string identifier, string requested, CancellationToken token)
    {
        if (await store.PictureAsync(kind, identifier, token) is var (png, version)) return new Picture(png, Tag(png), version, null, default);
        if (images.Find(kind, requested) is not { } file) return null;
        var time = File.GetLastWriteTimeUtc(file);
        var bytes = await File.ReadAllBytesAsync(file, token);
        return new Picture(bytes, Tag(bytes), 0, file, time);
    }

    static bool FileChanged(Picture picture) => picture.File is null || File.GetLastWriteTimeUtc(picture.File) != picture.FileTime;

    static EntityTagHeaderValue Tag(byte[] png) => new($"\"{Convert.ToHexStringLower(SHA256.HashData(png).AsSpan(0, 12))}\"");
}
