/*
 * Turns a clip's YAML file into an AnimationClip, along with the problems found and the art names
 * its sprite keys use. ClipSource looks the name up in the content index and passes the path to
 * ClipReader.Read, which reads tracks, then events, then length and loop. The helpers report into
 * one shared SourceFile and carry on, so a single pass gathers many problems. A running lastTime
 * goes by ref through tracks and events and must be final before the length is checked. A clip
 * comes out only when the problem list is empty.
 */
using System.Collections.Concurrent;
using System.Numerics;
using BuildYard.Content.Indexing;
using BuildYard.Content.Yaml;
using BuildYard.Runtime.Animation;
using YamlDotNet.RepresentationModel;

namespace BuildYard.Content.Reading;

/// <summary>A read clip: the clip when it has no problem, its problems, and the art its sprite keys use.</summary>
sealed record ClipResult(AnimationClip? Clip, IReadOnlyList<ContentProblem> Problems, IReadOnlyList<string> Art);

/// <summary>Clips by name, each file read once and kept while it reads without problems.</summary>
sealed class ClipSource(ContentIndex index)
{
    /// <summary>
    /// Holds only results that have a clip. A file with problems is read again at the next Get, so
    /// an edit to it is seen without a new ClipSource.
    /// </summary>
    readonly ConcurrentDictionary<string, ClipResult> good = new(StringComparer.Ordinal);

    /// <summary>Null when there is no such clip file.</summary>
    public ClipResult? Get(string name)
    {
        if (good.TryGetValue(name, out var cached)) return cached;
        if (!index.Clips.TryGetValue(name, out var path)) return null;
        var result = ClipReader.Read(name, path, index);
        // Two threads may read the same new clip at once; TryAdd keeps the first result, and later
        // calls get that one.
        if (result.Clip is not null) good.TryAdd(name, result);
        return result;
    }
}

/// <summary>Reads one clip file (clips/NAME.yaml): length, loop, keyed tracks and timed events.</summary>
static class ClipReader
{
    /// <summary>
    /// These lists are what AllowOnly checks each block against, so a new key must be added here as
    /// well as read below.
    /// </summary>
    static readonly string[] TopKeys = ["length", "loop", "tracks", "events"];
    static readonly string[] TrackKeys = ["path", "property", "keys"];
    static readonly string[] KeyKeys = ["t", "v"];
    static readonly string[] EventKeys = ["t", "call", "argument"];

    public static ClipResult Read(string name, string fullPath, ContentIndex index)
    {
        var problems = new ProblemList();
        var file = new SourceFile(index.Relative(fullPath), problems);
        var art = new SortedSet<string>(StringComparer.Ordinal);
        var root = YamlLoader.LoadMapping(fullPath, file);
        if (root is null) return new ClipResult(null, problems.Items, []);
        var top = Block.Of(root, file, "a clip")!;
        top.AllowOnly("a clip", TopKeys);

        var tracks = new List<AnimationTrack>();
        var events = new List<AnimationEvent>();
        // The latest time of any key or event so far. It is the length when none is given and the
        // least length allowed: keys up to 0.5 and an event at 0.8 make a clip of 0.8 s, and a
        // written length of 0.6 is then an error.
        var lastTime = 0f;
        if (top["tracks"] is { } trackList)
            foreach (var node in Items(trackList, file, "tracks"))
                if (ReadTrack(node, file, index, art, ref lastTime) is { } track) tracks.Add(track);
        if (top["events"] is { } eventList)
            foreach (var node in Items(eventList, file, "events"))
                if (ReadEvent(node, file, ref lastTime) is { } e) events.Add(e);

        var length = lastTime;
        if (top["length"] is { } lengthNode)
        {
            // The failed test may leave an unusable number in length through the out argument, so
            // length goes back to lastTime and the loop check below works on a sensible value.
            if (!Scalar.TryFloat(lengthNode, out length) || !Limits.Seconds.Contains(length))
            {
                file.Error(lengthNode, $"wrong type for length: expected a number of seconds, got {Scalar.DescribeNumbers(lengthNode)}");
                length = lastTime;
            }
            else if (length < lastTime)
                file.Error(lengthNode, $"length {length} is shorter than the last key or event at {lastTime}");
        }
        var loop = false;
        if (top["loop"] is { } loopNode && !Scalar.TryBool(loopNode, out loop))
            file.Error(loopNode, $"wrong type for loop: expected true or false, got {Scalar.Describe(loopNode)}");
        // A loop much shorter than a frame only burns time; 0 (a still pose) does not move at all.
        if (loop && length > 0 && length < Limits.MinLoopSeconds)
            file.Error(top["length"] ?? root, $"a looping clip lasts at least {Limits.Format(Limits.MinLoopSeconds)} s, not {length.ToString(System.Globalization.CultureInfo.InvariantCulture)}");

        // Events may stand in any order in the file, unlike keys. List.Sort is not stable, so
        // events that share a time have no promised order among themselves.
        events.Sort((a, b) => a.Time.CompareTo(b.Time));
        // One problem anywhere withholds the whole clip. That is why the readers above may return
        // tracks and events with parts left out: they never reach a clip.
        var clip = problems.Count == 0 ? new AnimationClip(name, length, loop, tracks, events) : null;
        return new ClipResult(clip, problems.Items, art.ToArray());
    }

    /// <summary>
    /// An empty entry ("tracks:" with nothing after it) counts as an empty list; any other node
    /// that is not a list is reported and then also read as empty.
    /// </summary>
    static IEnumerable<YamlNode> Items(YamlNode node, SourceFile file, string what)
    {
        if (node is YamlSequenceNode list) return list.Children;
        if (!Scalar.IsNull(node)) file.Error(node, $"{what} must be a list");
        return [];
    }

    /// <summary>
    /// Returns null when the block or its property is unusable, as keys cannot be read without
    /// knowing the property. Bad keys are reported and skipped, and the track is still returned.
    /// </summary>
    static AnimationTrack? ReadTrack(YamlNode node, SourceFile file, ContentIndex index, ISet<string> art, ref float lastTime)
    {
        var block = Block.Of(node, file, "a track");
        if (block is null) return null;
        block.AllowOnly("a track", TrackKeys);
        var path = block["path"] is { } p ? Scalar.Text(p) ?? "" : "";
        if (block["path"] is { } pathNode && Scalar.Text(pathNode) is null) file.Error(pathNode, "a track's path must be text");

        if (block["property"] is not { } propertyNode)
        {
            file.Error(block.Node, "a track needs a property (position, rotation, scale, color, active or sprite)");
            return null;
        }
        // Enum.TryParse also accepts digits, so "2" would pass as a property; the int.TryParse
        // test turns numbers away. Case does not matter.
        if (!Enum.TryParse<TrackProperty>(Scalar.Text(propertyNode), ignoreCase: true, out var property) || int.TryParse(Scalar.Text(propertyNode), out _))
        {
            file.Error(propertyNode, $"unknown track property {Scalar.Describe(propertyNode)} (position, rotation, scale, color, active or sprite)");
            return null;
        }

        var keys = new List<Keyframe>();
        // Starts below every time, so the first key always passes. Equal times are allowed. It
        // moves on even after an error: 0, 0.5, 0.3, 0.4 reports just 0.3, since 0.4 is compared
        // with 0.3.
        var previous = float.NegativeInfinity;
        foreach (var keyNode in Items(block["keys"] ?? new YamlSequenceNode(), file, "keys"))
        {
            var key = Block.Of(keyNode, file, "a key");
            if (key is null) continue;
            key.AllowOnly("a key", KeyKeys);
            if (!ReadTime(key, file, out var t)) continue;
            if (t < previous) file.Error(keyNode, $"keys must be in time order: {t} comes after {previous}");
            previous = t;
            // Counted before the value is read, so a key with a bad value still extends lastTime
            // and does not cause a second, misleading error about the length.
            lastTime = MathF.Max(lastTime, t);
            if (key["v"] is not { } v)
            {
                file.Error(keyNode, "a key needs a value v");
                continue;
            }
            // ReadKeyValue does not know the time and leaves it 0; the real time is filled in
            // here.
            if (ReadKeyValue(property, v, file, index, art) is { } frame) keys.Add(frame with { Time = t });
        }
        // Only an absent keys entry is reported. Keys that were there but failed have already
        // given their own errors.
        if (keys.Count == 0 && block["keys"] is null) file.Error(block.Node, "a track needs keys");
        return new AnimationTrack(path, property, keys);
    }

    /// <summary>
    /// Shared by keys and events. The time must lie from 0 to Limits.MaxSeconds, both ends
    /// included; on false the error is already reported and the caller drops the entry.
    /// </summary>
    static bool ReadTime(Block block, SourceFile file, out float t)
    {
        t = 0;
        if (block["t"] is not { } node)
        {
            file.Error(block.Node, "needs a time t (seconds)");
            return false;
        }
        if (Scalar.TryFloat(node, out t) && Limits.Seconds.Contains(t)) return true;
        file.Error(node, $"wrong type for t: expected seconds (a number from 0 to {Limits.MaxSeconds}), got {Scalar.DescribeNumbers(node)}");
        return false;
    }

    /// <summary>
    /// Packs every kind of value into one Vector4, except sprites, which travel as a name. Null
    /// means the problem has been reported.
    /// </summary>
    static Keyframe? ReadKeyValue(TrackProperty property, YamlNode v, SourceFile file, ContentIndex index, ISet<string> art)
    {
        switch (property)
        {
            case TrackProperty.Position or TrackProperty.Scale:
                // A missing third number becomes the neutral one for the property: [2, 3] gives z
                // 0 for a position but z 1 for a scale, which leaves depth unscaled.
                if (Scalar.TryNumbers(v, 2, 3, out var n))
                    return new Keyframe(0, new Vector4(n[0], n[1], n.Length > 2 ? n[2] : property == TrackProperty.Scale ? 1 : 0, 0));
                file.Error(v, $"wrong type for a {property.ToString().ToLowerInvariant()} key: expected 2 or 3 numbers, got {Scalar.DescribeNumbers(v)}");
                return null;
            case TrackProperty.Rotation:
                if (Scalar.TryFloat(v, out var degrees)) return new Keyframe(0, new Vector4(degrees, 0, 0, 0));
                file.Error(v, $"wrong type for a rotation key: expected degrees (a number), got {Scalar.DescribeNumbers(v)}");
                return null;
            case TrackProperty.Color:
                if (Scalar.TryColor(v, out var c)) return new Keyframe(0, new Vector4(c.R, c.G, c.B, c.A));
                file.Error(v, $"wrong type for a color key: expected \"#RRGGBB\", \"#RRGGBBAA\" or 4 numbers, got {Scalar.DescribeNumbers(v)}");
                return null;
            case TrackProperty.Active:
                if (Scalar.TryBool(v, out var on)) return new Keyframe(0, new Vector4(on ? 1 : 0, 0, 0, 0));
                file.Error(v, $"wrong type for an active key: expected true or false, got {Scalar.Describe(v)}");
                return null;
            // Sprite is the remaining property. An empty name is accepted without a lookup and is
            // not listed as art; any other name must be in the index, so a clip never names art
            // that cannot be found.
            default:
                var name = Scalar.Text(v);
                if (name is null) file.Error(v, $"wrong type for a sprite key: expected an art name, got {Scalar.Describe(v)}");
                else if (name.Length > 0 && !index.Art.ContainsKey(name)) file.Error(v, ArtProblems.Missing(name, index));
                else
                {
                    if (name.Length > 0) art.Add(name);
                    return new Keyframe(0, default, name);
                }
                return null;
        }
    }

    /// <summary>
    /// Whether the named operation exists is not checked here, as the reader does not know which
    /// object will play the clip.
    /// </summary>
    static AnimationEvent? ReadEvent(YamlNode node, SourceFile file, ref float lastTime)
    {
        var block = Block.Of(node, file, "an event");
        if (block is null) return null;
        block.AllowOnly("an event", EventKeys);
        if (!ReadTime(block, file, out var t)) return null;
        lastTime = MathF.Max(lastTime, t);
        // Covers a missing, non-text and empty call alike; the error points at the call when there
        // is one, otherwise at the whole event.
        if (block["call"] is not { } call || Scalar.Text(call) is not { Length: > 0 } operation)
        {
            file.Error(block["call"] ?? block.Node, "an event needs call: the name of a public operation");
            return null;
        }
        // Stays null when the event has no argument.
        string? argument = null;
        if (block["argument"] is { } a)
        {
            argument = Scalar.Text(a);
            if (argument is null) file.Error(a, $"an event's argument must be text, not {Scalar.Describe(a)}");
        }
        return new AnimationEvent(t, operation, argument);
    }
}
