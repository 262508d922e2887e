using BuildYard.Runtime;
using Raylib_cs;

namespace BuildYard.Desktop.Drawing;

/// <summary>
/// Which leading objects of the drawing order come from one picture composed beforehand (the backdrop),
/// decided frame by frame from where their pictures land. The renderer hands in, object by object, the
/// placements of the leading run of objects that are pictures only (sprites and images). A picture that
/// has held its place for <see cref="SteadyFrames"/> frames (longer once it moved out of the backdrop)
/// is steady and goes into the backdrop; one that moves is a hole: the backdrop leaves it out, and each
/// frame the run is drawn again from the bottom within the hole's bounds, so it shows between the steady
/// pictures in its own place of the order. A drawing layer with silhouettes joins the run only whole
/// (its silhouettes are drawn beneath and above all of its pictures); each of their passes works pixel
/// by pixel, so a hole in it is drawn again as rightly as anywhere. The run composed ends where it saves
/// the most pixels drawn, holes counted, and only if that beats copying the backdrop. It is composed
/// again only when its steady pictures or their layers, the view, the target or the background change;
/// a picture that keeps moving stays a hole and costs no composing. Steady frames allocate nothing.
/// </summary>
public sealed class BackdropPlan
{
    /// <summary>Frames a picture must hold its place before it goes into the backdrop.</summary>
    public const int SteadyFrames = 10;
    /// <summary>
    /// Each time a picture in the backdrop moves, it must hold still twice as long to come back, up to
    /// this: what moves now and then (a hint's hand, a hop in turn) soon stays out and costs no composing.
    /// </summary>
    public const int MaxSteadyFrames = 960;
    /// <summary>At most this share of the view, and this many holes, are drawn again over the backdrop.</summary>
    public const float MaxHoleShare = 0.5f;
    public const int MaxHoles = 32;
    /// <summary>Copying the backdrop onto the view, unblended and unfiltered, against drawing a picture of the view's size.</summary>
    const float CopyCost = 0.5f;
    /// <summary>Each hole's own cost (a batch of its own), in pixels drawn.</summary>
    const float HoleOverhead = 4096f;
    /// <summary>A silhouette's passes (beneath, veil, rim), against drawing its picture once.</summary>
    const float SilhouetteCost = 12f;
    /// <summary>A silhouette drawn again in a hole: its passes are batches of their own, a dozen of them.</summary>
    const float SilhouetteHoleOverhead = 50_000f;

    readonly List<ArtPlacement> placements = new(64);
    readonly List<(int End, long Layer, bool Silhouettes)> objects = new(64);
    ArtPlacement[] previous = new ArtPlacement[64];
    int[] ages = new int[64];
    int[] patience = new int[64];
    int[] nextAges = new int[64];
    int[] nextPatience = new int[64];
    int previousCount;
    bool[] steady = new bool[64];

    readonly List<ArtPlacement> wanted = new(64);
    readonly List<ArtPlacement> composed = new(64);
    readonly List<long> wantedLayers = new(64);
    readonly List<long> composedLayers = new(64);
    readonly List<Rectangle> holes = new(MaxHoles + 8);
    bool hasComposition;
    Rectangle composedViewport;
    Color4 composedBackground;
    (int Width, int Height) composedTarget;

    /// <summary>The leading objects the backdrop stands for this frame (none: everything is drawn as usual).</summary>
    public int Objects { get; private set; }
    /// <summary>Whether the backdrop must be composed again before this frame is drawn.</summary>
    public bool Recompose { get; private set; }
    /// <summary>How often the backdrop was composed so far.</summary>
    public int Compositions { get; private set; }
    /// <summary>Where this frame draws the run again over the backdrop: whole target pixels within the view.</summary>
    public IReadOnlyList<Rectangle> Holes => holes;
    /// <summary>What the backdrop holds: the steady pictures, in drawing order.</summary>
    public IReadOnlyList<ArtPlacement> Composed => composed;

    /// <summary>Whether the run's object (by its place in the run) is in the backdrop; the others are holes.</summary>
    public bool IsSteady(int obj) => obj < objects.Count && steady[obj];

    /// <summary>Whether any picture of the run's object may touch the area (a silhouette's rim included).</summary>
    public bool Touches(int obj, Rectangle area, float rim)
    {
        if (obj >= objects.Count) return true;
        for (var i = Start(obj); i < objects[obj].End; i++)
        {
            var p = placements[i];
            if (p.IsInvisible) continue;
            var by = (p.Silhouette ? rim : 0f) + 1f;
            var b = p.Bounds;
            if (b.X - by < area.X + area.Width && b.X + b.Width + by > area.X && b.Y - by < area.Y + area.Height && b.Y + b.Height + by > area.Y) return true;
        }
        return false;
    }

    /// <summary>Starts a frame's run.</summary>
    public void Begin()
    {
        placements.Clear();
        objects.Clear();
    }

    public void Add(in ArtPlacement placement) => placements.Add(placement);

    /// <summary>The pictures added since the last call are one object's, in the given drawing layer.</summary>
    public void EndObject(long layer, bool layerHoldsSilhouettes) => objects.Add((placements.Count, layer, layerHoldsSilhouettes));

    /// <summary>The pictures added since the last object ended do not belong to the run after all.</summary>
    public void DropObject()
    {
        var end = objects.Count == 0 ? 0 : objects[^1].End;
        placements.RemoveRange(end, placements.Count - end);
    }

    /// <summary>The last objects' layer does not belong to the run after all (layers with silhouettes go in only whole).</summary>
    public void DropLayer(long layer)
    {
        while (objects.Count > 0 && objects[^1].Layer == layer) objects.RemoveAt(objects.Count - 1);
        DropObject();
    }

    /// <summary>Forgets the backdrop (its picture is gone): the next use composes it again.</summary>
    public void Invalidate() => hasComposition = false;

    /// <summary>Decides this frame from the run handed in since <see cref="Begin"/>.</summary>
    public void Decide(Rectangle viewport, Color4 background, int targetWidth, int targetHeight)
    {
        Age();
        FindCut(viewport);
        Recompose = false;
        if (Objects == 0) return;
        wanted.Clear();
        wantedLayers.Clear();
        for (var obj = 0; obj < Objects; obj++)
            if (steady[obj])
                for (var i = Start(obj); i < objects[obj].End; i++)
                {
                    wanted.Add(placements[i]);
                    wantedLayers.Add(objects[obj].Layer);
                }
        Recompose = !hasComposition || !Same(composedViewport, viewport) || composedBackground != background
            || composedTarget != (targetWidth, targetHeight) || !Same(wanted, composed) || !Same(wantedLayers, composedLayers);
        if (!Recompose) return;
        composed.Clear();
        composed.AddRange(wanted);
        composedLayers.Clear();
        composedLayers.AddRange(wantedLayers);
        (hasComposition, composedViewport, composedBackground, composedTarget) = (true, viewport, background, (targetWidth, targetHeight));
        Compositions++;
    }

    int Start(int obj) => obj == 0 ? 0 : objects[obj - 1].End;

    /// <summary>
    /// How long each picture has held its place, matched against the last frame's pictures in order: a
    /// picture that appeared or went shifts the ones after it, which keep their count.
    /// </summary>
    void Age()
    {
        var count = placements.Count;
        if (ages.Length < count)
        {
            var size = Math.Max(count, ages.Length * 2);
            Array.Resize(ref ages, size);
            Array.Resize(ref patience, size);
            Array.Resize(ref nextAges, size);
            Array.Resize(ref nextPatience, size);
            Array.Resize(ref previous, size);
        }
        for (int i = 0, j = 0; i < count; i++)
        {
            var p = placements[i];
            if (j + 1 < previousCount && previous[j] != p && previous[j + 1] == p) j++;  // the last frame's picture here went
            if (j < previousCount && previous[j] == p) (nextAges[i], nextPatience[i]) = (Math.Min(ages[j] + 1, MaxSteadyFrames), patience[j++]);
            else if (j >= previousCount || i + 1 < count && placements[i + 1] == previous[j]) (nextAges[i], nextPatience[i]) = (0, SteadyFrames);  // new here
            else
            {
                // Moved: out of the backdrop it had joined, it must hold still longer to come back.
                nextPatience[i] = ages[j] >= patience[j] ? Math.Min(patience[j] * 2, MaxSteadyFrames) : patience[j];
                nextAges[i] = 0;
                j++;
            }
        }
        (ages, nextAges) = (nextAges, ages);
        (patience, nextPatience) = (nextPatience, patience);
        placements.CopyTo(previous);
        previousCount = count;
        if (steady.Length < objects.Count) Array.Resize(ref steady, Math.Max(objects.Count, steady.Length * 2));
        for (var obj = 0; obj < objects.Count; obj++)
        {
            steady[obj] = true;
            for (var i = Start(obj); i < objects[obj].End; i++)
                if (ages[i] < patience[i]) steady[obj] = false;
        }
    }

    /// <summary>
    /// Where the run composed ends: after the object that saves the most, counting in pixels drawn (what
    /// the steady pictures would have cost, less what drawing the run again in the holes costs), and only
    /// if that saves more than copying the backdrop costs. A layer with silhouettes is drawn whole (its
    /// veil goes over all of it): the run may end only after its last object.
    /// </summary>
    void FindCut(Rectangle viewport)
    {
        holes.Clear();
        Objects = 0;
        var viewArea = viewport.Width * viewport.Height;
        var holeBudget = viewArea * MaxHoleShare;
        var rim = SilhouetteLayer.RimWidth(viewport);
        float saved = 0f, holeCost = 0f, holeArea = 0f, best = viewArea * CopyCost;
        var cutHoles = 0;
        for (var obj = 0; obj < objects.Count; obj++)
        {
            var (end, layer, silhouettes) = objects[obj];
            var start = Start(obj);
            // The object's pictures are drawn again in every hole before it.
            for (var i = start; i < end; i++)
                if (!placements[i].IsInvisible) holeCost += HoleCost(placements[i], 0, holes.Count);
            if (steady[obj])
            {
                for (var i = start; i < end; i++)
                    if (!placements[i].IsInvisible) saved += Area(Pixels(placements[i].Bounds, 0f, viewport)) * Weight(placements[i]);
            }
            else
            {
                var first = holes.Count;
                for (var i = start; i < end; i++)
                {
                    if (placements[i].IsInvisible) continue;
                    // A silhouette's rim reaches out beyond its picture.
                    var hole = Pixels(placements[i].Bounds, placements[i].Silhouette ? rim : 0f, viewport);
                    if (hole.Width <= 0 || hole.Height <= 0) continue;
                    holeArea += Area(hole);
                    holes.Add(hole);
                }
                if (holeArea > holeBudget || holes.Count > MaxHoles) break;
                // Everything beneath it is drawn again in its holes.
                for (var i = 0; i < start; i++)
                    if (!placements[i].IsInvisible) holeCost += HoleCost(placements[i], first, holes.Count);
                holeCost += (holes.Count - first) * HoleOverhead;
            }
            var layerEnds = obj + 1 == objects.Count || objects[obj + 1].Layer != layer;
            if (saved - holeCost > best && (!silhouettes || layerEnds))
            {
                best = saved - holeCost;
                Objects = obj + 1;
                cutHoles = holes.Count;
            }
        }
        holes.RemoveRange(cutHoles, holes.Count - cutHoles);
    }

    static float Weight(in ArtPlacement p) => p.Silhouette ? SilhouetteCost : 1f;

    /// <summary>What drawing the picture again in the holes costs, in pixels drawn.</summary>
    float HoleCost(in ArtPlacement p, int firstHole, int endHole)
    {
        var box = p.Bounds;
        var sum = 0f;
        for (var h = firstHole; h < endHole; h++)
        {
            var overlap = Area(Rects.Intersection(box, holes[h]));
            if (overlap > 0f) sum += overlap * Weight(p) + (p.Silhouette ? SilhouetteHoleOverhead : 0f);
        }
        return sum;
    }

    static bool Same<T>(List<T> a, List<T> b) where T : IEquatable<T>
    {
        if (a.Count != b.Count) return false;
        for (var i = 0; i < a.Count; i++)
            if (!a[i].Equals(b[i])) return false;
        return true;
    }

    static bool Same(Rectangle a, Rectangle b) => a.X == b.X && a.Y == b.Y && a.Width == b.Width && a.Height == b.Height;

    static float Area(Rectangle r) => r.Width * r.Height;

    /// <summary>The whole pixels a box grown by <paramref name="by"/> may touch (a pixel more each way, for filtering), within the view.</summary>
    static Rectangle Pixels(Rectangle r, float by, Rectangle viewport)
    {
        var left = MathF.Floor(r.X - by) - 1f;
        var top = MathF.Floor(r.Y - by) - 1f;
        return Rects.Intersection(new Rectangle(left, top, MathF.Ceiling(r.X + r.Width + by) + 1f - left, MathF.Ceiling(r.Y + r.Height + by) + 1f - top), viewport);
    }
}
