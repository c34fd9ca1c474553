using Driftlink.Platform;

namespace Driftlink.Drawing;

/// <summary>A glyph placed in a laid-out text, in pixels from the block's top left.</summary>
internal struct PlacedGlyph
{
    public float x, y, w, h;
    public TexRegion region;
    /// <summary>A colour from a rich-text tag, or none to use the text's own colour.</summary>
    public bool hasColor;
    /// <summary>
    /// Meaningful only while hasColor is set; otherwise it holds the default value.
    /// </summary>
    public Color color;
}

/// <summary>
/// A text laid out into lines at a pixel size, with rich-text tags (&lt;b&gt;, &lt;color=#rrggbb[aa]&gt;,
/// &lt;size=n&gt; and their closing tags) applied. Laid out again only when its inputs change.
/// </summary>
internal sealed class TextLayout
{
    public PlacedGlyph[] glyphs = new PlacedGlyph[16];
    public int count;
    public float blockWidth, blockHeight;
    /// <summary>The widest line's width in pixels (the block of a wrapped text is as wide as its wrap).</summary>
    public float widestLine;

    // The inputs this layout was made from.
    public string text = "";
    public bool rich;
    public float unitPixels, fontSize, wrapWidth;
    public TextAlign align;
    /// <summary>
    /// Starts at -1, so a layout not yet filled matches no request with a generation of 0 or more.
    /// </summary>
    public int generation = -1;

    /// <summary>Room for this many glyphs (a text has at most one a character), made now rather than while drawing.</summary>
    public void Reserve(int glyphCount)
    {
        // Rounds up to a power of two, so asking for 100 makes room for 128; glyphs already placed
        // are kept.
        if (glyphs.Length < glyphCount) Array.Resize(ref glyphs, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)glyphCount));
    }

    /// <summary>
    /// Compares the floats exactly, so the slightest change of scale or wrap width calls for a new
    /// layout. The text comes last, so its characters are read only when everything else agrees.
    /// </summary>
    public bool Matches(string t, bool r, float unit, float size, float wrap, TextAlign a, int gen) =>
        gen == generation && r == rich && unit == unitPixels && size == fontSize && wrap == wrapWidth && a == align
        && ((object)t == text || t == text);
}

/// <summary>Lays out texts with the regular and bold faces.</summary>
internal sealed class TextLayouter
{
    const float LineSpacing = 1.18f;

    /// <summary>
    /// One character to lay out, spaces and newlines included, with the tags around it already
    /// resolved.
    /// </summary>
    struct Item
    {
        public int codepoint;
        public int size;
        public bool bold;
        public bool hasColor;
        public Color color;
        /// <summary>
        /// Left at 0 by Parse; Layout fills it once the glyphs exist, and BreakLines depends on it.
        /// </summary>
        public float advance;
    }

    readonly FontFace? regular, bold;
    readonly Atlas atlas;
    Item[] items = new Item[64];
    int itemCount;
    /// <summary>
    /// Start and end index into items; end is exclusive and leaves out trailing spaces.
    /// </summary>
    readonly List<(int start, int end, float width, float height, float ascent)> lines = new();

    public TextLayouter(FontFace? regular, FontFace? bold, Atlas atlas)
    {
        this.regular = regular;
        // Without a bold face both fields hold the same object, which is why later code compares
        // them before working on bold separately.
        this.bold = bold ?? regular;
        this.atlas = atlas;
    }

    public bool HasFont => regular != null;

    /// <summary>
    /// Callers get here only after checking that regular is not null, which also means bold is not
    /// null.
    /// </summary>
    FontFace Face(bool isBold) => (isBold ? bold : regular)!;

    /// <summary>
    /// Lays out <paramref name="text"/> with its size in units of <paramref name="unitPixels"/> pixels, wrapped
    /// to <paramref name="wrapWidth"/> pixels (0 for no wrapping).
    /// </summary>
    public void Layout(TextLayout layout, string text, bool rich, float unitPixels, float fontSize, float wrapWidth, TextAlign align, int generation)
    {
        layout.text = text;
        layout.rich = rich;
        layout.unitPixels = unitPixels;
        layout.fontSize = fontSize;
        layout.wrapWidth = wrapWidth;
        layout.align = align;
        layout.generation = generation;
        layout.count = 0;
        layout.blockWidth = layout.blockHeight = layout.widestLine = 0f;
        if (regular == null || text.Length == 0) return;

        Parse(text, rich, unitPixels, fontSize);
        // Make every glyph the text needs, one batch per face and size.
        for (int i = 0; i < itemCount; i++) Face(items[i].bold).Need(items[i].size, items[i].codepoint);
        regular.EnsureAll(atlas);
        if (bold != regular) bold!.EnsureAll(atlas);
        for (int i = 0; i < itemCount; i++)
        {
            ref var it = ref items[i];
            it.advance = Face(it.bold).TryGet(it.size, it.codepoint, out var g) ? g.advance : 0f;
        }
        BreakLines(wrapWidth);

        float y = 0f, maxWidth = 0f;
        foreach (var line in lines) maxWidth = MathF.Max(maxWidth, line.width);
        float boxWidth = wrapWidth > 0f ? wrapWidth : maxWidth;
        foreach (var line in lines)
        {
            float x = align switch
            {
                TextAlign.Left => 0f,
                TextAlign.Right => boxWidth - line.width,
                _ => (boxWidth - line.width) * 0.5f,
            };
            float baseline = y + line.ascent;
            for (int i = line.start; i < line.end; i++)
            {
                ref var it = ref items[i];
                var face = Face(it.bold);
                if (!face.TryGet(it.size, it.codepoint, out var g))
                    continue;
                if (g.region.IsValid)
                {
                    if (layout.count == layout.glyphs.Length) Array.Resize(ref layout.glyphs, layout.count * 2);
                    layout.glyphs[layout.count++] = new PlacedGlyph
                    {
                        x = x + g.offsetX,
                        y = baseline - face.ascent * it.size + g.offsetY,
                        w = g.width,
                        h = g.height,
                        region = g.region,
                        hasColor = it.hasColor,
                        color = it.color,
                    };
                }
                x += g.advance;
            }
            y += line.height;
        }
        layout.blockWidth = boxWidth;
        layout.blockHeight = y;
        layout.widestLine = maxWidth;
    }

    /// <summary>Notes the glyphs a text will need, for <see cref="MakeNeededAhead"/> (on the thread that draws, or while none does).</summary>
    public void NeedGlyphs(string text, bool rich, float unitPixels, float fontSize)
    {
        if (regular == null || text.Length == 0) return;
        // Parsing exactly as Layout does makes the noted sizes and faces the ones Layout will
        // request for the same arguments.
        Parse(text, rich, unitPixels, fontSize);
        for (int i = 0; i < itemCount; i++) Face(items[i].bold).Need(items[i].size, items[i].codepoint);
    }

    /// <summary>Makes the glyphs noted and not made yet on a worker, without touching the GPU; done when they are made.</summary>
    public Task MakeNeededAhead()
    {
        if (regular == null) return Task.CompletedTask;
        var making = regular.PrepareMissing();
        return bold != regular ? Task.WhenAll(making, bold!.PrepareMissing()) : making;
    }

    void Parse(string text, bool rich, float unitPixels, float fontSize)
    {
        itemCount = 0;
        // Innermost open sizes and colours are on top. Each stack holds eight, and a tag opened
        // beyond that is not pushed.
        Span<int> sizes = stackalloc int[8];
        Span<Color> colors = stackalloc Color[8];
        int sizeDepth = 0, colorDepth = 0, boldDepth = 0;
        // Sizes are whole pixels and at least 1, so 12 units at 1.3 pixels each become 16.
        int basePx = Math.Max(1, (int)MathF.Round(fontSize * unitPixels));
        for (int i = 0; i < text.Length;)
        {
            if (rich && text[i] == '<' && Tag(text, i, unitPixels, out int len, out var tag, out float size, out var color))
            {
                switch (tag)
                {
                    case 'b': boldDepth++; break;
                    // A closing tag with nothing open is swallowed without taking the depth below
                    // zero.
                    case 'B': if (boldDepth > 0) boldDepth--; break;
                    case 's': if (sizeDepth < sizes.Length) sizes[sizeDepth++] = Math.Max(1, (int)MathF.Round(size)); break;
                    case 'S': if (sizeDepth > 0) sizeDepth--; break;
                    case 'c': if (colorDepth < colors.Length) colors[colorDepth++] = color; break;
                    case 'C': if (colorDepth > 0) colorDepth--; break;
                }
                i += len;
                continue;
            }
            int cp = text[i];
            int step = 1;
            // A surrogate pair becomes one item, so item indexes can differ from string indexes.
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                step = 2;
            }
            i += step;
            // Dropping the carriage return makes "\r\n" count as a single line break.
            if (cp == '\r') continue;
            if (itemCount == items.Length) Array.Resize(ref items, itemCount * 2);
            items[itemCount++] = new Item
            {
                codepoint = cp == '\t' ? ' ' : cp,
                size = sizeDepth > 0 ? sizes[sizeDepth - 1] : basePx,
                bold = boldDepth > 0,
                hasColor = colorDepth > 0,
                color = colorDepth > 0 ? colors[colorDepth - 1] : default,
            };
        }
    }

    /// <summary>Reads a known tag at <paramref name="at"/>; anything else is shown as written.</summary>
    static bool Tag(string s, int at, float unitPixels, out int length, out char tag, out float size, out Color color)
    {
        // Tags are reported as one letter, lower case for opening and upper case for closing. The
        // length spans both brackets, 3 for "<b>", and is used only when the result is true.
        length = 0;
        tag = '\0';
        size = 0f;
        color = default;
        int close = s.IndexOf('>', at);
        if (close < 0) return false;
        var body = s.AsSpan(at + 1, close - at - 1);
        length = close - at + 1;
        if (body.SequenceEqual("b")) { tag = 'b'; return true; }
        if (body.SequenceEqual("/b")) { tag = 'B'; return true; }
        if (body.SequenceEqual("/size")) { tag = 'S'; return true; }
        if (body.SequenceEqual("/color")) { tag = 'C'; return true; }
        if (body.StartsWith("size="))
        {
            if (!float.TryParse(body[5..], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float n) || n <= 0f) return false;
            tag = 's';
            // The number replaces the text's size rather than scaling it: size=20 at 1.5 pixels a
            // unit gives 30 pixels.
            size = n * unitPixels;
            return true;
        }
        if (body.StartsWith("color=#"))
        {
            var hex = body[7..];
            if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, System.Globalization.NumberStyles.HexNumber, null, out uint v)) return false;
            // Eight digits carry alpha in the last two: ff000080 splits into ff0000 and 128 / 255,
            // about 0.5.
            color = hex.Length == 6 ? Color.FromHex(v) : Color.FromHex(v >> 8, (v & 0xFF) / 255f);
            tag = 'c';
            return true;
        }
        return false;
    }

    void BreakLines(float wrapWidth)
    {
        // The outer loop also runs with start equal to itemCount, so a text ending in a newline
        // gets a last empty line.
        lines.Clear();
        int start = 0;
        while (start <= itemCount)
        {
            float width = 0f;
            int end = start, lastSpace = -1;
            while (end < itemCount && items[end].codepoint != '\n')
            {
                float next = width + items[end].advance;
                // A space never forces a break, since trailing spaces are trimmed from the width.
                // Requiring end > start keeps at least one character on each line, so the loop
                // advances even when a glyph is wider than the wrap width.
                if (wrapWidth > 0f && next > wrapWidth && end > start && items[end].codepoint != ' ')
                {
                    // Goes back to the last space if there is one, else splits the word. With
                    // advances of 10 and a wrap of 45, "ab cde" overflows at d and breaks after
                    // "ab".
                    if (lastSpace > start)
                    {
                        end = lastSpace;
                        break;
                    }
                    break;
                }
                if (items[end].codepoint == ' ') lastSpace = end;
                width = next;
                end++;
            }
            AddLine(start, end);
            if (end >= itemCount) break;
            // Skip the newline or the space the line broke at.
            start = items[end].codepoint == '\n' || items[end].codepoint == ' ' ? end + 1 : end;
        }
    }

    void AddLine(int start, int end)
    {
        int trimmed = end;
        while (trimmed > start && items[trimmed - 1].codepoint == ' ') trimmed--;
        float width = 0f;
        int maxSize = 0;
        float ascent = 0f;
        for (int i = start; i < trimmed; i++) width += items[i].advance;
        // Runs to end, not trimmed, so trailing spaces still count towards the line's height
        // though not its width.
        for (int i = start; i < end; i++)
        {
            maxSize = Math.Max(maxSize, items[i].size);
            ascent = MathF.Max(ascent, Face(items[i].bold).ascent * items[i].size);
        }
        if (maxSize == 0)
        {
            // An empty line takes the size of the character that ended it, or the text's first.
            int probe = end < itemCount ? end : Math.Max(0, start - 1);
            // For "a\n" the last line probes the newline, item 1. A text of tags alone has no
            // items and falls back to size 1.
            maxSize = itemCount > 0 ? items[Math.Min(probe, itemCount - 1)].size : 1;
            ascent = regular!.ascent * maxSize;
        }
        // The extra spacing is split evenly above and below: a 20 pixel line is 23.6 high and its
        // baseline moves down by 1.8.
        lines.Add((start, trimmed, width, maxSize * LineSpacing, ascent + maxSize * (LineSpacing - 1f) * 0.5f));
    }
}
