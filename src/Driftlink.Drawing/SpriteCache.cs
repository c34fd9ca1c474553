using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Driftlink.Platform;

namespace Driftlink.Drawing;

/// <summary>A part of a rasterized sprite in the atlas and the rectangle it covers in the sprite's frame.</summary>
internal struct SpritePiece
{
    public TexRegion region;
    public float left, right, top, bottom;
}

/// <summary>A rasterized sprite: a run of pieces (one for most pictures, the non-empty cells of a large one).</summary>
internal readonly record struct SpriteEntry(int first, int count);

/// <summary>
/// A sprite's picture at one made size, with or without its glow. A type of its own, not a tuple holding the
/// sprite, so the tables looked up for every sprite drawn are compiled for it rather than shared.
/// </summary>
internal readonly record struct PictureKey(Sprite sprite, int width, int height, bool glow);

/// <summary>
/// Rasterizes each sprite once per shown pixel size (rounded up to a size bucket a few percent apart, wider
/// for large pictures, so a pulsing sprite does not make a new picture every frame) and keeps the result in
/// the atlas. Sprites made alike (every pooled copy, every new run of a scene) share one set of pictures.
/// </summary>
internal sealed class SpriteCache
{
    const int ExactBelow = 24;

    readonly Atlas atlas;
    // Pictures made while drawing are uploaded at once, so their pixels need no buffer of their own.
    readonly SpriteRaster raster = new(reusePixels: true);
    // Sized for a scene's pictures at two window sizes, so drawing does not grow them.
    readonly Dictionary<PictureKey, SpriteEntry> entries = new(2048);
    readonly List<SpritePiece> pieces = new(4096);
    readonly LargePicture large = new();
    readonly Dictionary<int, TexRegion> rounded = new(64);
    readonly ConcurrentDictionary<PictureKey, Bitmap> prepared = new();
    // The pictures made ahead, in the order they were made, for storing a few a frame before drawing.
    readonly ConcurrentQueue<PictureKey> arrived = new();
    // The pictures being made on a worker while the nearest made size of their sprite stands in.
    readonly HashSet<PictureKey> making = new(256);
    // The pictures being made ahead that have not arrived yet.
    readonly ConcurrentDictionary<PictureKey, bool> ahead = new();
    // Each sprite seen to the first one seen with the same look; the table lets go of sprites no one holds.
    readonly ConditionalWeakTable<Sprite, Sprite> alike = new();
    readonly Dictionary<Sprite, Sprite> looks = new(512, SameLook.Instance);
    TexRegion softDot;

    /// <summary>
    /// The largest side of picture the drawing thread makes without growing its buffers: a new size of a small
    /// sprite shown in play is made there when no size near it is made yet.
    /// </summary>
    const int FrameRasterSide = 128;

    public SpriteCache(Atlas atlas)
    {
        this.atlas = atlas;
        raster.Reserve(FrameRasterSide);
    }

    public int Count => entries.Count;

    /// <summary>Whether pictures are being made, or are made and not yet stored (on the thread that draws).</summary>
    public bool PicturesWaiting => making.Count > 0 || !ahead.IsEmpty || !prepared.IsEmpty;

    public void Clear()
    {
        entries.Clear();
        pieces.Clear();
        large.Clear();
        prepared.Clear();
        ahead.Clear();
        arrived.Clear();
        making.Clear();
        rounded.Clear();
        alike.Clear();
        looks.Clear();
        softDot = default;
    }

    /// <summary>
    /// Sizes above the exact range, each a step larger than the last, up to the largest picture. Steps widen
    /// with size: a growing ring or flash passes through every bucket it spans, and each large picture made
    /// costs a frame and room in the atlas, while shrinking a large picture a little still shows it crisply.
    /// </summary>
    static readonly int[] Buckets = MakeBuckets();

    /// <summary>How much larger each bucket is than the one before, at this size.</summary>
    public static float StepAt(float px) => px < 96f ? 1.06f : px < 256f ? 1.15f : 1.3f;

    static int[] MakeBuckets()
    {
        var sizes = new List<int>();
        for (float s = ExactBelow * StepAt(ExactBelow); s < 2048f; s *= StepAt(s))
        {
            int size = (int)MathF.Ceiling(s);
            if (sizes.Count == 0 || size > sizes[^1]) sizes.Add(size);
        }
        sizes.Add(2048);
        return sizes.ToArray();
    }

    /// <summary>The pixel size a sprite shown at <paramref name="px"/> pixels is rasterized at: never smaller.</summary>
    public static int Bucket(float px)
    {
        if (!(px > 0f)) return 1;
        if (px <= ExactBelow) return Math.Max(1, (int)MathF.Ceiling(px - 0.01f));
        int at = Array.BinarySearch(Buckets, (int)MathF.Ceiling(px - 0.01f));
        if (at < 0) at = ~at;
        return Buckets[Math.Min(at, Buckets.Length - 1)];
    }

    /// <summary>The first sprite seen that looks like this one.</summary>
    Sprite Shared(Sprite sprite)
    {
        if (alike.TryGetValue(sprite, out var first)) return first;
        if (!looks.TryGetValue(sprite, out first))
        {
            first = sprite;
            looks.Add(sprite, sprite);
        }
        alike.AddOrUpdate(sprite, first);
        return first;
    }

    /// <summary>
    /// The pieces of the sprite's picture at this shown size, rasterized now if not made ahead; empty when
    /// the picture is empty or the atlas ran out of room (it is cleared before the next frame).
    /// </summary>
    public ReadOnlySpan<SpritePiece> Get(Sprite sprite, float widthPx, float heightPx, bool glow)
    {
        if (sprite.solid) return glow ? default : Solid();
        sprite = Shared(sprite);
        int w = Bucket(widthPx), h = Bucket(heightPx);
        var key = new PictureKey(sprite, w, h, glow);
        if (!entries.TryGetValue(key, out var entry))
        {
            if (!prepared.TryRemove(key, out var bmp))
            {
                // One on its way from the workers that make pictures ahead (a scene that opened without waiting
                // for them, pooled copies off stage) is not made a second time here: a made size of it stands
                // in, or it shows when it arrives.
                if (ahead.ContainsKey(key)) return StandIn(sprite, glow, w, h, out var near) ? PiecesOf(near) : default;
                // A sprite growing or shrinking through sizes (a ring, a pulse) is drawn a frame or two from its
                // nearest size while a worker makes this one, so the frame does not wait for it.
                if (StandIn(sprite, glow, w, h, out var stand) && MakeOnWorker(key))
                    return PiecesOf(stand);
                bmp = raster.Make(sprite, w, h, glow);
                raster.Trim();
            }
            making.Remove(key);
            if (!Store(bmp, out entry)) return default;
            entries[key] = entry;
        }
        return PiecesOf(entry);
    }

    /// <summary>
    /// A plain rectangle: the atlas's white square stretched over the sprite's box. Rasterized, the screen-wide
    /// fog alone took a tenth of a page for the cells along its edges.
    /// </summary>
    ReadOnlySpan<SpritePiece> Solid()
    {
        solid[0].region = atlas.White;
        return solid;
    }

    readonly SpritePiece[] solid = [new SpritePiece { left = -0.5f, right = 0.5f, top = 0.5f, bottom = -0.5f }];

    ReadOnlySpan<SpritePiece> PiecesOf(SpriteEntry entry) => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(pieces).Slice(entry.first, entry.count);

    /// <summary>How much larger or smaller than a picture made it may stand in for a size not made yet.</summary>
    public const float StandInReach = 1.5f;

    /// <summary>
    /// The made size of this sprite's picture nearest to w × h, if one is within half as large again either way
    /// (any size, for a glow: a soft halo stretched for a frame or two looks the same). A look through every
    /// picture made, but only when a size is shown for the first time.
    /// </summary>
    bool StandIn(Sprite sprite, bool glow, int w, int h, out SpriteEntry stand)
    {
        stand = default;
        float best = glow ? float.MaxValue : StandInReach;
        bool found = false;
        foreach (var (key, entry) in entries)
        {
            var (s, sw, sh, g) = key;
            if (!ReferenceEquals(s, sprite) || g != glow) continue;
            float off = MathF.Max(MathF.Max(sw, w) / (float)Math.Min(sw, w), MathF.Max(sh, h) / (float)Math.Min(sh, h));
            if (off > best) continue;
            best = off;
            stand = entry;
            found = true;
        }
        return found;
    }

    /// <summary>Asks the worker for the picture; false when it has too many asked already.</summary>
    bool MakeOnWorker(PictureKey key)
    {
        if (making.Contains(key)) return true;
        if (!PictureMaker.Shared.Make(key, this)) return false;
        making.Add(key);
        return true;
    }

    /// <summary>Hands over a picture made on a worker (any thread).</summary>
    public void Deliver(PictureKey key, in Bitmap bmp)
    {
        prepared[key] = bmp;
        arrived.Enqueue(key);
    }

    /// <summary>
    /// Stores pictures made ahead and not yet shown, oldest first, until they come to this many pieces (a large
    /// picture is many): on the thread that draws, before it draws, so they go into the atlas a few a frame
    /// instead of all on the frame that first shows them, and never in the middle of drawing.
    /// </summary>
    public void StoreArrived(int pieceBudget)
    {
        int stored = 0;
        while (stored < pieceBudget && arrived.TryDequeue(out var key))
        {
            // One shown before it came was made when shown: this copy is dropped.
            if (!prepared.TryRemove(key, out var bmp) || entries.ContainsKey(key)) continue;
            making.Remove(key);
            if (!Store(bmp, out var entry)) return;
            entries[key] = entry;
            stored += entry.count;
        }
    }

    bool Store(in Bitmap bmp, out SpriteEntry entry)
    {
        int first = pieces.Count;
        entry = default;
        if (LargePicture.IsLarge(bmp.width, bmp.height))
        {
            if (!large.Cut(bmp, atlas, pieces)) return false;
        }
        else
        {
            var region = atlas.Add(bmp.pixels, bmp.width, bmp.height);
            if (!region.IsValid) return false;
            pieces.Add(new SpritePiece { region = region, left = bmp.left, right = bmp.right, top = bmp.top, bottom = bmp.bottom });
        }
        entry = new SpriteEntry(first, pieces.Count - first);
        return true;
    }

    /// <summary>
    /// Rasterizes pictures ahead of drawing, on worker threads and without touching the GPU, so drawing only
    /// uploads them. The pictures are picked on the calling thread, the one that draws (or any while nothing
    /// draws); the task finishes when all are made.
    /// </summary>
    /// <param name="largeOneByOne">
    /// Makes the large ones one after another on one worker, through one set of working buffers, when nothing
    /// waits for them: each worker would grow its own, megabytes of garbage a picture, and enough of it stops
    /// every thread to collect. When a frame waits, they are made side by side.
    /// </param>
    public Task Prepare(List<(Sprite sprite, float widthPx, float heightPx, bool glow)> wanted, int workers, bool largeOneByOne = false)
    {
        var keys = new HashSet<PictureKey>();
        var large = new List<PictureKey>();
        foreach (var (sprite, w, h, glow) in wanted)
        {
            if (sprite.solid) continue;
            var key = new PictureKey(Shared(sprite), Bucket(w), Bucket(h), glow);
            if (entries.ContainsKey(key) || prepared.ContainsKey(key)) continue;
            if (largeOneByOne && (long)key.width * key.height > OneWorkerAbove) large.Add(key);
            else keys.Add(key);
        }
        if (keys.Count == 0 && large.Count == 0) return Task.CompletedTask;
        foreach (var key in keys) ahead[key] = true;
        foreach (var key in large) ahead[key] = true;
        var makingLarge = large.Count == 0 ? Task.CompletedTask : Task.Run(() =>
        {
            var raster = new SpriteRaster();
            foreach (var key in large) MakeAhead(key, raster);
        });
        int sideBySide = large.Count == 0 ? workers : Math.Max(1, workers - 1);
        var makingSmall = Task.Run(() => Parallel.ForEach(keys, new ParallelOptions { MaxDegreeOfParallelism = sideBySide }, () => new SpriteRaster(), (key, _, raster) =>
        {
            MakeAhead(key, raster);
            return raster;
        }, _ => { }));
        return Task.WhenAll(makingLarge, makingSmall);
    }

    void MakeAhead(PictureKey key, SpriteRaster raster)
    {
        try
        {
            var (sprite, w, h, glow) = key;
            Deliver(key, raster.MakeAhead(sprite, w, h, glow));
        }
        finally
        {
            // One that failed to make is made when shown.
            ahead.TryRemove(key, out _);
        }
    }

    /// <summary>Pictures of more pixels than this are made ahead on a single worker.</summary>
    const int OneWorkerAbove = 256 * 256;

    /// <summary>A white rounded square of side 2r+2 for nine-slice rounded rectangles.</summary>
    public TexRegion RoundedSquare(int r)
    {
        if (rounded.TryGetValue(r, out var region)) return region;
        var bmp = raster.RoundedSquare(r);
        region = atlas.Add(bmp.pixels, bmp.width, bmp.height);
        if (region.IsValid) rounded[r] = region;
        return region;
    }

    public TexRegion SoftDot()
    {
        if (softDot.IsValid) return softDot;
        var bmp = raster.SoftDot(32);
        return softDot = atlas.Add(bmp.pixels, bmp.width, bmp.height);
    }
}

/// <summary>Sprites that rasterize to the same picture: the same size, glow and paths, point for point.</summary>
internal sealed class SameLook : IEqualityComparer<Sprite>
{
    public static readonly SameLook Instance = new();

    public bool Equals(Sprite? a, Sprite? b)
    {
        if (ReferenceEquals(a, b)) return true;
        if (a == null || b == null || a.size != b.size || a.glow != b.glow || a.paths.Length != b.paths.Length) return false;
        for (int i = 0; i < a.paths.Length; i++)
        {
            VectorPath p = a.paths[i], q = b.paths[i];
            if (p.closed != q.closed || p.fill != q.fill || p.stroke != q.stroke || p.strokeWidth != q.strokeWidth
                || !p.points.AsSpan().SequenceEqual(q.points))
            {
                return false;
            }
        }
        return true;
    }

    public int GetHashCode(Sprite s)
    {
        var hash = new HashCode();
        hash.Add(s.size);
        hash.Add(s.glow);
        foreach (var p in s.paths)
        {
            hash.Add(p.closed);
            hash.Add(p.fill);
            hash.Add(p.stroke);
            hash.Add(p.strokeWidth);
            foreach (var point in p.points) hash.Add(point);
        }
        return hash.ToHashCode();
    }
}

/// <summary>
/// One worker thread that rasterizes the pictures asked for while a stand-in is drawn, into the cache that
/// asked. The jobs wait in a ring, so asking allocates nothing.
/// </summary>
internal sealed class PictureMaker
{
    public static readonly PictureMaker Shared = new();

    readonly record struct Job(PictureKey key, SpriteCache into);

    readonly Job[] asked = new Job[256];
    int first, count;
    readonly AutoResetEvent work = new(false);
    readonly SpriteRaster raster = new();

    PictureMaker() => new Thread(Run) { IsBackground = true, Name = "Pictures" }.Start();

    /// <summary>Queues a picture to make; false when the worker has a full queue already.</summary>
    public bool Make(PictureKey key, SpriteCache into)
    {
        lock (asked)
        {
            if (count == asked.Length) return false;
            asked[(first + count) % asked.Length] = new Job(key, into);
            count++;
        }
        work.Set();
        return true;
    }

    void Run()
    {
        while (true)
        {
            work.WaitOne();
            while (true)
            {
                Job job;
                lock (asked)
                {
                    if (count == 0) break;
                    job = asked[first];
                    asked[first] = default;
                    first = (first + 1) % asked.Length;
                    count--;
                }
                var (sprite, w, h, glow) = job.key;
                job.into.Deliver(job.key, raster.MakeAhead(sprite, w, h, glow));
            }
            // A large ring's working buffers are let go once the queue is done.
            raster.Trim();
        }
    }
}
