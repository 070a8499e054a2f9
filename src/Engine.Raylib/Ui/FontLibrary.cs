using System.Diagnostics;
using System.Text;
using Quorvel.Engine.Services;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Quorvel.Engine.Raylib.Ui;

/// <summary>
/// The UI font at every pixel size that is drawn. A font scaled from another size is blurred, so
/// each size gets its own atlas, made the first time it is asked for and kept. Every atlas holds
/// printable ASCII plus every character of the game's texts, and nothing else, which keeps loading
/// quick. The font file is the system's (found with fontconfig); without one, raylib's built-in
/// font is used, which has no glyphs past U+00FF. The sizes a screen is known to need can be made
/// ahead on another thread (<see cref="PrepareInBackground"/>): rasterising the glyphs and packing the
/// atlas is CPU work that needs no GL, and only the upload of the atlas is left to the main thread.
/// The sizes of the screen shown now are never unloaded.
/// </summary>
internal sealed unsafe class FontLibrary : IDisposable
{
    /// <summary>Sizes not drawn for this many frames are unloaded once there are more than <see cref="KeptSizes"/>.</summary>
    private const int UnusedFrames = 120;
    private const int KeptSizes = 8;
    private const int MaxPixelSize = 512;

    private const string BuiltInNote = "using the built-in font, which lacks most accents, Cyrillic and ∞";

    private readonly ILog log;
    private readonly Task<FontSource> finding;
    private readonly Dictionary<int, UiFont> fonts = new();
    private readonly List<int> unused = new();
    private readonly List<int> made = new();
    private readonly Queue<int> waiting = new();
    private readonly HashSet<int> pinned = new();
    private readonly Dictionary<int, Task<PreparedAtlas?>> preparing = new();
    private int[] codepoints = [];
    private string? fileName;
    private string? fileType;
    private byte[]? fileData;
    private bool ready;

    /// <summary>
    /// Starts looking for the font file and reading it in the background, so that the search (a
    /// fontconfig process) overlaps the window's opening instead of delaying the first frame. Touches
    /// no GL: it may be made on any thread before the window opens.
    /// </summary>
    public FontLibrary(ILog log, IEnumerable<string> texts)
    {
        this.log = log;
        var all = texts.ToArray();
        finding = Task.Run(() => FontSource.Find(all));
    }

    /// <summary>Milliseconds spent making atlases so far.</summary>
    public double LoadMilliseconds { get; private set; }

    /// <summary>The font for lines <paramref name="pixelSize"/> pixels tall, made now if it has not been.</summary>
    public UiFont Get(int pixelSize, long frame) => Get(pixelSize, frame, report: true);

    /// <summary>
    /// Keeps the fonts of these sizes: those of <paramref name="shownNow"/> made now, with one line in
    /// the log for all of them, the others one a frame from the next (<see cref="MakeWaiting"/>), or at
    /// once when asked for: an atlas upload is a millisecond or two, which the first frame of a screen
    /// need not pay for the sizes of panels it does not show yet.
    /// </summary>
    public void Preload(List<int> pixelSizes, List<int> shownNow, long frame)
    {
        EnsureReady();
        var before = LoadMilliseconds;
        made.Clear();
        waiting.Clear();
        // The screen's sizes stay, however many other screens have come and gone: a panel that opens
        // later (a level's end) must not wait for its atlas to be made again.
        pinned.Clear();
        foreach (var size in pixelSizes)
            pinned.Add(Math.Clamp(size, 1, MaxPixelSize));
        foreach (var size in pixelSizes)
        {
            if (fonts.TryGetValue(Math.Clamp(size, 1, MaxPixelSize), out var font))
            {
                font.LastUsedFrame = frame;
                continue;
            }
            if (!shownNow.Contains(size))
            {
                waiting.Enqueue(size);
                continue;
            }
            made.Add(size);
            Get(size, frame, report: false);
        }
        if (made.Count > 0)
            log.Info($"ui font: {Describe()} at {string.Join(", ", made)} px made in {LoadMilliseconds - before:0.0} ms");
    }

    /// <summary>Makes one of the sizes <see cref="Preload"/> left for later, if one is still waiting.</summary>
    public void MakeWaiting(long frame)
    {
        while (waiting.TryDequeue(out var size))
        {
            if (fonts.ContainsKey(Math.Clamp(size, 1, MaxPixelSize)))
                continue;
            Get(size, frame, report: true);
            return;
        }
    }

    private UiFont Get(int pixelSize, long frame, bool report)
    {
        EnsureReady();
        pixelSize = Math.Clamp(pixelSize, 1, MaxPixelSize);
        if (!fonts.TryGetValue(pixelSize, out var font))
        {
            var clock = Stopwatch.StartNew();
            font = Load(pixelSize);
            var ms = clock.Elapsed.TotalMilliseconds;
            LoadMilliseconds += ms;
            fonts[pixelSize] = font;
            if (report)
                log.Info($"ui font: {Describe()} at {pixelSize} px made in {ms:0.0} ms");
        }
        font.LastUsedFrame = frame;
        return font;
    }

    private string Describe() => fileData is null ? "built-in font" : $"{Path.GetFileName(fileName)}, {codepoints.Length} characters,";

    /// <summary>Unloads sizes that have not been drawn for a while, once many have piled up (after resizes).</summary>
    public void Trim(long frame)
    {
        if (fonts.Count <= KeptSizes)
            return;
        unused.Clear();
        foreach (var (size, font) in fonts)
        {
            if (frame - font.LastUsedFrame > UnusedFrames && !pinned.Contains(size))
                unused.Add(size);
        }
        foreach (var size in unused)
        {
            fonts[size].Dispose();
            fonts.Remove(size);
        }
    }

    /// <summary>
    /// Starts making the atlases of these sizes on other threads, once the font file is found; a
    /// <see cref="Get"/> of one of them then only uploads it (waiting for it first if it is not done).
    /// Sizes already asked for are not made again. Touches no GL: any thread, before or after the
    /// window opens, but not beside the main thread's drawing.
    /// </summary>
    public void PrepareInBackground(IReadOnlyList<int> pixelSizes)
    {
        foreach (var asked in pixelSizes)
        {
            var size = Math.Clamp(asked, 1, MaxPixelSize);
            if (fonts.ContainsKey(size) || preparing.ContainsKey(size))
                continue;
            // One task a size: the sizes are rasterised side by side rather than one after another.
            preparing[size] = finding.ContinueWith(
                found => found.IsCompletedSuccessfully && found.Result is { Data: { } data, File: not null }
                    ? PreparedAtlas.Make(data, size, found.Result.Codepoints)
                    : null,
                TaskScheduler.Default);
        }
    }

    public void Dispose()
    {
        foreach (var font in fonts.Values)
            font.Dispose();
        fonts.Clear();
        // Atlases made ahead and never shown: those still being made are waited for, so that none is left behind.
        foreach (var atlas in preparing.Values)
        {
            try
            {
                if (atlas.Wait(3 * FontSource.SearchTimeoutMs))
                    atlas.Result?.Dispose();
            }
            catch (AggregateException)
            {
            }
        }
        preparing.Clear();
    }

    /// <summary>The atlas made ahead for this size, taken out of the prepared ones; null when there is none.</summary>
    private PreparedAtlas? TakePrepared(int pixelSize)
    {
        if (!preparing.Remove(pixelSize, out var atlas))
            return null;
        try
        {
            return atlas.Wait(3 * FontSource.SearchTimeoutMs) ? atlas.Result : null;
        }
        catch (AggregateException)
        {
            return null;
        }
    }

    /// <summary>Waits for the background search (it is normally done by the first frame) and reports its outcome.</summary>
    private void EnsureReady()
    {
        if (ready)
            return;
        ready = true;
        FontSource found;
        try
        {
            // Two queries at most, each with its own time limit.
            found = finding.Wait(3 * FontSource.SearchTimeoutMs)
                ? finding.Result
                : FontSource.Failed("the font search took too long");
        }
        catch (AggregateException e)
        {
            found = FontSource.Failed($"the font search failed ({e.InnerException?.Message ?? e.Message})");
        }
        codepoints = found.Codepoints;
        fileData = found.Data;
        fileName = found.File;
        fileType = found.File is null ? null : Path.GetExtension(found.File).ToLowerInvariant();
        if (found.Problem is not null)
            log.Warning($"ui font: {found.Problem}; {BuiltInNote}");
    }

    private UiFont Load(int pixelSize)
    {
        if (fileData is not null && fileType is not null)
        {
            var font = TakePrepared(pixelSize) is { } prepared
                ? prepared.Upload()
                : LoadFontFromMemory(fileType, fileData, pixelSize, codepoints, codepoints.Length);
            // raylib hands back its built-in font when it cannot read the file.
            if (IsFontValid(font) && font.Texture.Id != 0 && font.Texture.Id != GetFontDefault().Texture.Id && font.GlyphCount > 0)
            {
                SetTextureFilter(font.Texture, TextureFilter.Point);
                return new UiFont(font, pixelSize, 1f, 0f, owned: true);
            }
            if (IsFontValid(font))
                UnloadFont(font);
            log.Warning($"ui font: raylib could not load {fileName} at {pixelSize} px; {BuiltInNote}");
            fileData = null;
        }
        // The built-in font is a 10-pixel bitmap font: it stays sharp only at whole multiples.
        var builtIn = GetFontDefault();
        var scale = Math.Max(1, (int)MathF.Round(pixelSize / (float)builtIn.BaseSize));
        return new UiFont(builtIn, pixelSize, scale, spacing: scale, owned: false);
    }
}

/// <summary>
/// One size of the font made on the CPU as raylib's LoadFontFromMemory makes it (the glyphs rasterised,
/// packed into one atlas image with raylib's default padding), without the texture: LoadFontData and
/// GenImageFontAtlas touch no GL and may run on any thread; <see cref="Upload"/> runs on the main one.
/// </summary>
internal sealed unsafe class PreparedAtlas : IDisposable
{
    /// <summary>raylib's FONT_TTF_DEFAULT_PADDING, as LoadFontFromMemory uses it.</summary>
    private const int Padding = 4;

    private GlyphInfo* glyphs;
    private Rectangle* recs;
    private Image atlas;
    private readonly int count;
    private readonly int pixelSize;

    private PreparedAtlas(GlyphInfo* glyphs, Rectangle* recs, Image atlas, int count, int pixelSize)
    {
        this.glyphs = glyphs;
        this.recs = recs;
        this.atlas = atlas;
        this.count = count;
        this.pixelSize = pixelSize;
    }

    /// <summary>The atlas of <paramref name="fileData"/> at a size; null when raylib could not read the file.</summary>
    public static PreparedAtlas? Make(byte[] fileData, int pixelSize, int[] codepoints)
    {
        GlyphInfo* glyphs;
        fixed (byte* data = fileData)
        fixed (int* points = codepoints)
            glyphs = LoadFontData(data, fileData.Length, pixelSize, points, codepoints.Length, FontType.Default);
        if (glyphs is null)
            return null;
        Rectangle* recs = null;
        var atlas = GenImageFontAtlas(glyphs, &recs, codepoints.Length, pixelSize, Padding, 0);
        if (atlas.Data is null || recs is null)
        {
            UnloadFontData(glyphs, codepoints.Length);
            if (recs is not null)
                MemFree(recs);
            return null;
        }
        return new PreparedAtlas(glyphs, recs, atlas, codepoints.Length, pixelSize);
    }

    /// <summary>The font, its atlas uploaded; this then owns nothing (UnloadFont frees it all).</summary>
    public Font Upload()
    {
        var font = new Font
        {
            BaseSize = pixelSize,
            GlyphCount = count,
            GlyphPadding = Padding,
            Texture = LoadTextureFromImage(atlas),
            Recs = recs,
            Glyphs = glyphs,
        };
        UnloadImage(atlas);
        atlas = default;
        glyphs = null;
        recs = null;
        return font;
    }

    public void Dispose()
    {
        if (glyphs is not null)
            UnloadFontData(glyphs, count);
        if (recs is not null)
            MemFree(recs);
        if (atlas.Data is not null)
            UnloadImage(atlas);
        glyphs = null;
        recs = null;
        atlas = default;
    }
}

/// <summary>What the search for the UI font found: the characters to load and the file's bytes, or why there are none.</summary>
internal sealed record FontSource(int[] Codepoints, string? File, byte[]? Data, string? Problem)
{
    /// <summary>The family asked for first: it covers Latin, Cyrillic and the symbols the game shows.</summary>
    private const string PreferredFamily = "DejaVu Sans";

    /// <summary>How long one fontconfig query may take before the built-in font is used.</summary>
    public const int SearchTimeoutMs = 2000;

    public static FontSource Failed(string problem) => new(FontCharacters.Codepoints([]), null, null, problem);

    public static FontSource Find(IReadOnlyList<string> texts)
    {
        var codepoints = FontCharacters.Codepoints(texts);
        var file = FindFontFile(FontCharacters.CharsetPattern(codepoints), out var problem);
        if (file is null)
            return new FontSource(codepoints, null, null, problem ?? "fontconfig found no TrueType or OpenType font");
        try
        {
            return new FontSource(codepoints, file, System.IO.File.ReadAllBytes(file), null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new FontSource(codepoints, null, null, $"cannot read {file} ({e.Message})");
        }
    }

    /// <summary>
    /// Asks fontconfig for the preferred family with every character the game needs (fontconfig
    /// weighs the characters above the family, so another font that has them all wins over a
    /// preferred one that lacks some), then for its default sans-serif. Only TrueType and OpenType
    /// files qualify: they are what raylib reads.
    /// </summary>
    private static string? FindFontFile(string charset, out string? problem)
    {
        problem = null;
        foreach (var pattern in new[] { $"{PreferredFamily}:charset={charset}", "sans-serif" })
        {
            var file = FontConfigMatch(pattern, ref problem);
            if (file is not null && System.IO.File.Exists(file) && Path.GetExtension(file).ToLowerInvariant() is ".ttf" or ".otf")
                return file;
        }
        return null;
    }

    private static string? FontConfigMatch(string pattern, ref string? problem)
    {
        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{file}");
            start.ArgumentList.Add(pattern);
            using var process = Process.Start(start);
            if (process is null)
                return null;
            var output = process.StandardOutput.ReadToEndAsync();
            var error = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(SearchTimeoutMs))
            {
                process.Kill();
                problem = "fc-match did not answer";
                return null;
            }
            _ = error.Result;
            return process.ExitCode == 0 && output.Result.Trim() is { Length: > 0 } file ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            problem = $"fc-match did not run ({e.Message})";
            return null;
        }
    }
}

/// <summary>
/// One atlas of the UI font. Measures and draws text a glyph at a time, straight from the atlas, so
/// that drawing allocates nothing. Glyphs the atlas lacks show as '?', as raylib itself does.
/// </summary>
internal sealed unsafe class UiFont : IDisposable
{
    private readonly Font font;
    private readonly bool owned;
    private readonly Dictionary<int, int> glyphIndex = new();
    private readonly float[] advances;
    private readonly int fallback;

    public UiFont(Font font, int pixelSize, float scale, float spacing, bool owned)
    {
        this.font = font;
        this.owned = owned;
        PixelSize = pixelSize;
        Scale = scale;
        Spacing = spacing;
        GlyphCount = font.GlyphCount;
        advances = new float[font.GlyphCount];
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var glyph = font.Glyphs[i];
            glyphIndex.TryAdd(glyph.Value, i);
            advances[i] = (glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[i].Width) * scale;
        }
        fallback = glyphIndex.TryGetValue('?', out var q) ? q : 0;
        Measure = MeasureWidth;
    }

    public int PixelSize { get; }

    /// <summary>Pixels of line from one line to the next.</summary>
    public float LineHeight => font.BaseSize * Scale;

    public float Scale { get; }

    public float Spacing { get; }

    public int GlyphCount { get; }

    public long LastUsedFrame { get; set; }

    /// <summary>The width of a text in this font; one delegate for the font's lifetime.</summary>
    public TextMeasure Measure { get; }

    private float MeasureWidth(ReadOnlySpan<char> text)
    {
        var width = 0f;
        var count = 0;
        while (!text.IsEmpty)
        {
            Rune.DecodeFromUtf16(text, out var rune, out var used);
            text = text[used..];
            width += advances[IndexOf(rune.Value)];
            count++;
        }
        return count > 0 ? width + (count - 1) * Spacing : 0f;
    }

    /// <summary>
    /// Draws a line with its top-left corner at <paramref name="position"/> (whole pixels keep it sharp),
    /// stretched by <paramref name="zoom"/> while a widget is scaled for a moment (a panel opening, a
    /// counter's bump) rather than making an atlas for every passing size.
    /// </summary>
    public void Draw(ReadOnlySpan<char> text, System.Numerics.Vector2 position, Raylib_cs.Color color, float zoom = 1f)
    {
        var x = position.X;
        var scale = Scale * zoom;
        var spacing = Spacing * zoom;
        var padding = font.GlyphPadding;
        while (!text.IsEmpty)
        {
            Rune.DecodeFromUtf16(text, out var rune, out var used);
            text = text[used..];
            var index = IndexOf(rune.Value);
            if (rune.Value != ' ' && rune.Value != '\t')
            {
                var glyph = font.Glyphs[index];
                var rec = font.Recs[index];
                var source = new Rectangle(rec.X - padding, rec.Y - padding, rec.Width + 2 * padding, rec.Height + 2 * padding);
                var target = new Rectangle(
                    x + (glyph.OffsetX - padding) * scale,
                    position.Y + (glyph.OffsetY - padding) * scale,
                    source.Width * scale,
                    source.Height * scale);
                DrawTexturePro(font.Texture, source, target, System.Numerics.Vector2.Zero, 0f, color);
            }
            x += advances[index] * zoom + spacing;
        }
    }

    private int IndexOf(int codepoint) => glyphIndex.TryGetValue(codepoint, out var i) ? i : fallback;

    public void Dispose()
    {
        if (owned)
            UnloadFont(font);
    }
}
