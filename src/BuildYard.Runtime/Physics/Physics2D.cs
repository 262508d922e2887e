using System.Numerics;

namespace BuildYard.Runtime.Physics;

/// <summary>
/// The trigger physics step: finds overlapping collider pairs with a sweep over bounds sorted by x and
/// reports enter and leave contacts. Steady frames allocate nothing.
/// </summary>
public sealed class Physics2D
{
    struct Entry
    {
        public Collider2D Collider;
        public float MinX, MaxX, MinY, MaxY;
        public bool Screen;
        public bool Eligible;
    }

    readonly World world;
    readonly List<Collider2D> colliders = new();
    Entry[] entries = new Entry[64];
    HashSet<long> touching = new();
    HashSet<long> previous = new();
    readonly Dictionary<long, (Collider2D A, Collider2D B)> pairs = new();
    readonly List<(Collider2D A, Collider2D B)> enters = new();
    readonly List<(Collider2D A, Collider2D B)> leaves = new();
    readonly List<long> gone = new();
    int nextId = 1;
    // Unregistered colliders leave the list in one pass before its next use, not one search each, so
    // unloading many stays linear.
    bool unregistered;

    internal Physics2D(World world) => this.world = world;

    public IReadOnlyList<Collider2D> Colliders
    {
        get
        {
            Compact();
            return colliders;
        }
    }

    internal void Register(Collider2D c)
    {
        if (c.PhysicsId != 0) return;
        Compact();
        c.PhysicsId = nextId++;
        colliders.Add(c);
    }

    internal void Unregister(Collider2D c)
    {
        if (c.PhysicsId == 0) return;
        c.PhysicsId = 0;
        unregistered = true;
    }

    void Compact()
    {
        if (!unregistered) return;
        colliders.RemoveAll(static c => c.PhysicsId == 0);
        unregistered = false;
    }

    /// <summary>Whether the two colliders are in contact as of the last physics step.</summary>
    public bool AreTouching(Collider2D a, Collider2D b) => a.PhysicsId != 0 && b.PhysicsId != 0 && touching.Contains(Key(a, b));

    static long Key(Collider2D a, Collider2D b)
    {
        var lo = Math.Min(a.PhysicsId, b.PhysicsId);
        var hi = Math.Max(a.PhysicsId, b.PhysicsId);
        return ((long)lo << 32) | (uint)hi;
    }

    internal void Step()
    {
        Compact();
        var n = Gather();
        SortByMinX(n);
        (previous, touching) = (touching, previous);
        touching.Clear();
        enters.Clear();
        leaves.Clear();

        for (var i = 0; i < n; i++)
        {
            ref var a = ref entries[i];
            if (!a.Eligible) continue;
            for (var j = i + 1; j < n && entries[j].MinX <= a.MaxX; j++)
            {
                ref var b = ref entries[j];
                if (!b.Eligible || a.Screen != b.Screen || b.MinY > a.MaxY || a.MinY > b.MaxY) continue;
                if (!WantContact(a.Collider, b.Collider) || !a.Collider.Overlaps(b.Collider)) continue;
                var key = Key(a.Collider, b.Collider);
                touching.Add(key);
                if (!previous.Contains(key))
                {
                    pairs[key] = (a.Collider, b.Collider);
                    enters.Add((a.Collider, b.Collider));
                }
            }
        }

        gone.Clear();
        foreach (var key in previous)
        {
            if (touching.Contains(key)) continue;
            gone.Add(key);
            var pair = pairs[key];
            // A side that went away (switched off, deactivated, destroyed) leaves without an event.
            if (pair.A.Eligible && pair.B.Eligible) leaves.Add(pair);
        }
        foreach (var key in gone) pairs.Remove(key);

        foreach (var (a, b) in enters)
        {
            Notify(a, b, enter: true);
            Notify(b, a, enter: true);
        }
        foreach (var (a, b) in leaves)
        {
            Notify(a, b, enter: false);
            Notify(b, a, enter: false);
        }
    }

    static bool WantContact(Collider2D a, Collider2D b) =>
        (a.IsTrigger || b.IsTrigger)
        && (a.ContactMask & (1 << b.Layer)) != 0
        && (b.ContactMask & (1 << a.Layer)) != 0
        && a.SceneObject != b.SceneObject;

    static void Notify(Collider2D self, Collider2D other, bool enter)
    {
        // A handler earlier in this pass may have switched this side off.
        if (!self.Eligible || !other.Eligible) return;
        var list = self.SceneObject.components;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                if (enter) c.OnTriggerEnter(other); else c.OnTriggerExit(other);
            }
            catch (Exception e)
            {
                // One faulty handler must not stop the frame loop.
                self.World.Log.Error($"{c} failed handling a contact with {other.SceneObject.Path}: {e}");
            }
        }
    }

    int Gather()
    {
        if (entries.Length < colliders.Count) Array.Resize(ref entries, colliders.Count * 2);
        var n = 0;
        foreach (var c in colliders)
        {
            var eligible = c.Eligible;
            var min = Vector2.Zero;
            var max = Vector2.Zero;
            if (eligible) c.GetBounds(out min, out max);
            entries[n++] = new Entry
            {
                Collider = c,
                MinX = eligible ? min.X : float.MaxValue,
                MaxX = max.X,
                MinY = min.Y,
                MaxY = max.Y,
                Screen = eligible && c.SceneObject.InScreenSpace,
                Eligible = eligible,
            };
        }
        return n;
    }

    // Insertion sort, and the sorted order is kept for the next frame: positions barely change between
    // frames, so the sort stays close to linear. An order far from sorted (a freshly loaded scene, many
    // objects moved at once) goes to a full sort instead of costing the square of the collider count.
    void SortByMinX(int n)
    {
        if (!TryInsertionSort(n, maxMoves: 8L * n + 64)) Array.Sort(entries, 0, n, ByMinX.Instance);
        for (var i = 0; i < n; i++) colliders[i] = entries[i].Collider;
    }

    bool TryInsertionSort(int n, long maxMoves)
    {
        long moves = 0;
        for (var i = 1; i < n; i++)
        {
            var e = entries[i];
            var j = i - 1;
            while (j >= 0 && entries[j].MinX > e.MinX)
            {
                entries[j + 1] = entries[j];
                j--;
                moves++;
            }
            entries[j + 1] = e;
            if (moves > maxMoves) return false;
        }
        return true;
    }

    sealed class ByMinX : IComparer<Entry>
    {
        public static readonly ByMinX Instance = new();
        // Ties keep registration order, so contacts are reported in the same order on every run.
        public int Compare(Entry a, Entry b) => a.MinX != b.MinX ? a.MinX.CompareTo(b.MinX) : a.Collider.PhysicsId.CompareTo(b.Collider.PhysicsId);
    }

    /// <summary>The top-most collider under a point that can take a press, or null.</summary>
    internal Collider2D? TopmostAt(Vector2 worldPoint, Vector2 screenPoint)
    {
        Collider2D? best = null;
        Compact();
        foreach (var c in colliders)
        {
            if (!c.Eligible || !c.ReceivesPresses) continue;
            var p = c.SceneObject.InScreenSpace ? screenPoint : worldPoint;
            if (!c.Contains(p)) continue;
            if (best is null || DrawOrder.Compare(c.SceneObject, best.SceneObject) > 0) best = c;
        }
        return best;
    }
}
