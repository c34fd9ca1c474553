namespace Driftlink.Drawing;

/// <summary>A region of a texture: its GL id and the UV rectangle.</summary>
internal readonly record struct TexRegion(uint texture, float u0, float v0, float u1, float v1)
{
    public bool IsValid => texture != 0;
}

/// <summary>Somewhere pictures are uploaded to: premultiplied RGBA pixels in, their texture region out (invalid when full).</summary>
internal interface IPictureStore
{
    TexRegion Add(byte[] pixels, int width, int height);
}

/// <summary>The window's side of the atlas: square RGBA textures, written a rectangle at a time.</summary>
internal interface ITexturePages
{
    /// <summary>A new page of this side, filtered and clamped, its texels not yet written; its texture id.</summary>
    uint Create(int size);

    /// <summary>Writes premultiplied RGBA pixels into a rectangle of the page.</summary>
    void Write(uint page, int x, int y, int width, int height, byte[] pixels);

    void Delete(uint page);
}

/// <summary>
/// Texture pages that rasterized pictures are packed into, each as low on its page as it fits (the page's
/// skyline), so most of a frame draws from one texture without breaking the batch. Large pictures come in
/// cells (see <see cref="LargePicture"/>).
/// </summary>
internal sealed class Atlas(ITexturePages textures) : IPictureStore, IDisposable
{
    public const int PageSize = 1024;
    const int MaxPages = 12;
    const int Padding = 1;
    // Room under the skyline kept to be filled: at most this many pieces of it, none narrower or lower than a
    // one-texel picture with its border.
    const int MaxGaps = 256, SmallestGap = 1 + Padding * 2;

    sealed class Page
    {
        public uint texture;
        // The top of what is placed, left to right: runs of columns with the height they are filled to. Room
        // for a run a column, the most there can be, so placing a picture allocates nothing.
        public readonly List<(int x, int y, int width)> skyline = new(PageSize);
        // Room left below pictures that rest on a taller neighbour. Pictures come in the order they are made,
        // tall and flat mixed; filling these first, the menu's pictures fit on two pages where the skyline
        // alone opened a third (4 MB) in most launches.
        public readonly List<(int x, int y, int width, int height)> gaps = new(MaxGaps);
    }

    readonly List<Page> pages = new(MaxPages);
    Page? lastPage;
    // Every page's bookkeeping is made with the atlas, so a page added in play (when a scene's next screen
    // brings pictures that fill the pages there are) allocates nothing; after a reset they are used again.
    readonly Page[] pageSlots = MakePageSlots();
    // Pictures go up in bands of rows through this buffer, so no size of picture grows it.
    readonly byte[] padded = new byte[(256 + Padding * 2) * (256 + Padding * 2) * 4];

    /// <summary>Set when a picture did not fit; the owner clears the atlas and its caches before the next frame.</summary>
    public bool Full { get; private set; }

    TexRegion white;

    /// <summary>A small solid white square, for untextured shapes.</summary>
    public TexRegion White
    {
        get
        {
            if (!white.IsValid) MakeWhite();
            return white;
        }
    }

    /// <summary>Empties the atlas; textures are made again as pictures arrive (on the thread that draws).</summary>
    public void Reset()
    {
        foreach (var page in pages) textures.Delete(page.texture);
        pages.Clear();
        lastPage = null;
        Full = false;
        white = default;
    }

    void MakeWhite()
    {
        var bytes = new byte[8 * 8 * 4];
        Array.Fill(bytes, (byte)255);
        var region = Add(bytes, 8, 8);
        // Sample the middle of the square only, so filtering never reaches its edges.
        float du = (region.u1 - region.u0) * 0.5f, dv = (region.v1 - region.v0) * 0.5f;
        white = region with { u0 = region.u0 + du * 0.9f, u1 = region.u1 - du * 0.9f, v0 = region.v0 + dv * 0.9f, v1 = region.v1 - dv * 0.9f };
    }

    /// <summary>Texture pages in use.</summary>
    public int Pages => pages.Count;

    /// <summary>Uploads premultiplied RGBA pixels and returns where they went (an invalid region when full).</summary>
    public TexRegion Add(byte[] pixels, int width, int height)
    {
        if (!Place(width + Padding * 2, height + Padding * 2, out var page, out int x, out int y))
        {
            Full = true;
            return default;
        }
        // Upload with a clear border: pages start uninitialised, and filtering reads one texel past the edge.
        int pw = width + Padding * 2, ph = height + Padding * 2;
        int bandRows = padded.Length / (pw * 4);
        for (int band = 0; band < ph; band += bandRows)
        {
            int rows = Math.Min(bandRows, ph - band);
            Array.Clear(padded, 0, pw * rows * 4);
            for (int row = Math.Max(band, Padding); row < Math.Min(band + rows, Padding + height); row++)
                Buffer.BlockCopy(pixels, (row - Padding) * width * 4, padded, ((row - band) * pw + Padding) * 4, width * 4);
            textures.Write(page.texture, x, y + band, pw, rows, padded);
        }
        const float inv = 1f / PageSize;
        return new TexRegion(page.texture, (x + Padding) * inv, (y + Padding) * inv, (x + Padding + width) * inv, (y + Padding + height) * inv);
    }

    /// <summary>
    /// On the page the last picture went to while it has room, else the first with room, else a new one.
    /// Pictures are made in runs that are drawn together (a sprite at every size it passes through, with its
    /// glow): kept on one page they draw in one batch, where filling the gaps of earlier pages first split a
    /// burst of debris across two pages, a texture switch for nearly every piece.
    /// </summary>
    bool Place(int w, int h, out Page page, out int x, out int y)
    {
        if (lastPage != null && TryPlace(lastPage, w, h, out x, out y))
        {
            page = lastPage;
            return true;
        }
        foreach (var candidate in pages)
        {
            if (TryPlace(candidate, w, h, out x, out y))
            {
                page = lastPage = candidate;
                return true;
            }
        }

        if (pages.Count < MaxPages)
        {
            page = lastPage = NewPage();
            if (TryPlace(page, w, h, out x, out y)) return true;
        }
        page = null!;
        x = y = 0;
        return false;
    }

    /// <summary>
    /// Places a w × h rectangle in the room left under the skyline that it fits most closely, else where its
    /// bottom is lowest on the skyline, leftmost of those (the bottom-left rule), on the runs it covers; false
    /// when no place on the page has room.
    /// </summary>
    static bool TryPlace(Page page, int w, int h, out int x, out int y)
    {
        if (TryGap(page, w, h, out x, out y)) return true;
        var skyline = page.skyline;
        int best = -1, bestY = int.MaxValue;
        for (int i = 0; i < skyline.Count && skyline[i].x + w <= PageSize; i++)
        {
            int top = RestingHeight(skyline, i, w);
            if (top + h <= PageSize && top < bestY)
            {
                best = i;
                bestY = top;
            }
        }
        if (best < 0)
        {
            x = y = 0;
            return false;
        }
        x = skyline[best].x;
        y = bestY;
        KeepGapsUnder(page, best, x, w, y);
        Raise(skyline, best, w, y + h);
        return true;
    }

    /// <summary>The room below a rectangle about to rest at height y over the runs from run i.</summary>
    static void KeepGapsUnder(Page page, int i, int x, int w, int y)
    {
        var skyline = page.skyline;
        for (int j = i; j < skyline.Count && skyline[j].x < x + w; j++)
        {
            var (rx, ry, rw) = skyline[j];
            int left = Math.Max(rx, x), right = Math.Min(rx + rw, x + w);
            if (ry < y) AddGap(page, left, ry, right - left, y - ry);
        }
    }

    /// <summary>Takes the gap that fits w × h most closely (its shorter leftover side least) and keeps what is left of it.</summary>
    static bool TryGap(Page page, int w, int h, out int x, out int y)
    {
        var gaps = page.gaps;
        int best = -1, bestLeft = int.MaxValue;
        for (int i = 0; i < gaps.Count; i++)
        {
            var g = gaps[i];
            if (g.width < w || g.height < h) continue;
            int left = Math.Min(g.width - w, g.height - h);
            if (left < bestLeft)
            {
                best = i;
                bestLeft = left;
            }
        }
        if (best < 0)
        {
            x = y = 0;
            return false;
        }
        var (gx, gy, gw, gh) = gaps[best];
        gaps[best] = gaps[^1];
        gaps.RemoveAt(gaps.Count - 1);
        // Cut along the longer leftover side, so the larger piece stays whole.
        if (gw - w > gh - h)
        {
            AddGap(page, gx + w, gy, gw - w, gh);
            AddGap(page, gx, gy + h, w, gh - h);
        }
        else
        {
            AddGap(page, gx, gy + h, gw, gh - h);
            AddGap(page, gx + w, gy, gw - w, h);
        }
        x = gx;
        y = gy;
        return true;
    }

    static void AddGap(Page page, int x, int y, int width, int height)
    {
        if (width >= SmallestGap && height >= SmallestGap && page.gaps.Count < MaxGaps) page.gaps.Add((x, y, width, height));
    }

    /// <summary>How high a rectangle this wide rests, its left edge at run i: on the highest run under it.</summary>
    static int RestingHeight(List<(int x, int y, int width)> skyline, int i, int w)
    {
        int top = 0, right = skyline[i].x + w;
        for (int j = i; j < skyline.Count && skyline[j].x < right; j++) top = Math.Max(top, skyline[j].y);
        return top;
    }

    /// <summary>Lifts the columns from run i's left edge, this wide, to the height; runs of one height become one.</summary>
    static void Raise(List<(int x, int y, int width)> skyline, int i, int w, int height)
    {
        int left = skyline[i].x, right = left + w;
        // The runs it covers go, and one it covers in part keeps the part beyond it.
        int end = i;
        while (end < skyline.Count && skyline[end].x + skyline[end].width <= right) end++;
        if (end < skyline.Count && skyline[end].x < right)
        {
            var (rx, ry, rw) = skyline[end];
            skyline[end] = (right, ry, rx + rw - right);
        }
        skyline.RemoveRange(i, end - i);
        skyline.Insert(i, (left, height, w));
        if (i + 1 < skyline.Count && skyline[i + 1].y == height)
        {
            skyline[i] = (left, height, w + skyline[i + 1].width);
            skyline.RemoveAt(i + 1);
        }
        if (i > 0 && skyline[i - 1].y == height)
        {
            var (px, _, pw) = skyline[i - 1];
            skyline[i - 1] = (px, height, pw + skyline[i].width);
            skyline.RemoveAt(i);
        }
    }

    static Page[] MakePageSlots()
    {
        var slots = new Page[MaxPages];
        for (int i = 0; i < slots.Length; i++) slots[i] = new Page();
        return slots;
    }

    Page NewPage()
    {
        var page = pageSlots[pages.Count];
        page.texture = textures.Create(PageSize);
        page.skyline.Clear();
        page.skyline.Add((0, 0, PageSize));
        page.gaps.Clear();
        pages.Add(page);
        return page;
    }

    public void Dispose()
    {
        foreach (var page in pages) textures.Delete(page.texture);
        pages.Clear();
    }
}
