/*
 * Places text in two passes. Build flattens the spans to code points and feeds breaks, spaces and
 * whole words to the nested builder, which moves a pen along the current line and closes lines as
 * they fill or break. Only in Finish, when all lines are known, does it cut for the limits, add an
 * ellipsis and emit final positions, since baselines and alignment depend on a line's largest size
 * and full width. Until then glyph positions are unaligned and have no vertical offset. A builder
 * gathers one result, so Finish comes last and once.
 */
namespace Vastel.Engine.UI;

/// <summary>
/// Breaks styled spans into lines: words wrap at spaces, a word wider than the box breaks between letters,
/// explicit breaks always start a line. A line's height to the next is its largest size × 1.2 × the line height
/// in effect where it ends, so "&lt;line-height=120%&gt;\n" spaces the line it closes.
/// </summary>
public static class TextLayout
{
    /// <summary>The part of the em box above the baseline; glyphs of mixed sizes share a baseline.</summary>
    public const float AscentRatio = 0.8f;

    private const int EllipsisCodepoint = 0x2026;

    public static TextLayoutResult Build(IReadOnlyList<TextSpan> spans, TextLayoutSettings settings, IGlyphMetrics metrics)
    {
        var chars = Flatten(spans);
        if (chars.Count == 0)
        {
            return new TextLayoutResult();
        }

        var builder = new Builder(settings, metrics, spans.Count > 0 ? spans[0].Style : default);
        var i = 0;
        while (i < chars.Count)
        {
            var (cp, style, isBreak) = chars[i];
            if (isBreak)
            {
                builder.EndLine(style.LineHeightPercent, wrapped: false, style.Size);
                i++;
                continue;
            }

            if (cp == ' ')
            {
                builder.AddSpace(style);
                i++;
                continue;
            }

            // A word runs to the next space or break even across spans, so a style change inside
            // it is no place to wrap. Its width is summed first, with each character in its own
            // style, because the wrap decision comes before the first letter is placed.
            var end = i;
            var width = 0f;
            while (end < chars.Count && !chars[end].IsBreak && chars[end].Codepoint != ' ')
            {
                width += metrics.Advance(chars[end].Codepoint, chars[end].Style.Size, chars[end].Style.Bold);
                end++;
            }

            builder.AddWord(chars, i, end, width);
            i = end;
        }

        return builder.Finish();
    }

    private static List<(int Codepoint, TextStyle Style, bool IsBreak)> Flatten(IReadOnlyList<TextSpan> spans)
    {
        var list = new List<(int, TextStyle, bool)>();
        foreach (var span in spans)
        {
            if (span.IsLineBreak)
            {
                list.Add((0, span.Style, true));
                continue;
            }

            for (var k = 0; k < span.Text.Length; k++)
            {
                // Joins a surrogate pair into one code point; the arguments are evaluated left to
                // right, so ++k reads the low half and also skips it for the loop.
                var cp = char.IsSurrogatePair(span.Text, k) ? char.ConvertToUtf32(span.Text[k], span.Text[++k]) : span.Text[k];
                list.Add((cp, span.Style, false));
            }
        }

        return list;
    }

    private sealed class Builder(TextLayoutSettings settings, IGlyphMetrics metrics, TextStyle first)
    {
        private readonly TextLayoutResult result = new();
        private readonly List<(PlacedGlyph Glyph, Color? Strike)> line = [];
        /// <summary>
        /// The closed lines; sizes and advances run parallel to this list, so EndLine must add to
        /// all three together.
        /// </summary>
        private readonly List<List<(PlacedGlyph Glyph, Color? Strike)>> lines = [];
        private readonly List<float> advances = [];
        private readonly List<float> sizes = [];
        private float x;
        private float indent;
        private float lastSize = first.Size;
        /// <summary>
        /// A default style has a line height of 0, which would collapse the line, so it is read as
        /// 100.
        /// </summary>
        private float lastLineHeight = first.LineHeightPercent == 0f ? 100f : first.LineHeightPercent;
        private bool afterWrap;

        /// <summary>
        /// With an infinite or non-positive width only explicit breaks end a line, which is what a
        /// query for the natural width relies on.
        /// </summary>
        private bool Wraps => settings.WordWrap && float.IsFinite(settings.Width) && settings.Width > 0f;

        public void AddSpace(TextStyle style)
        {
            // A wrapped line does not start with the space the break fell on.
            if (afterWrap && line.Count == 0)
            {
                return;
            }

            // Spaces may run past the box's edge without wrapping; EndLine drops them if the next
            // word moves down.
            Place(' ', style);
        }

        public void AddWord(List<(int Codepoint, TextStyle Style, bool IsBreak)> chars, int start, int end, float width)
        {
            var style = chars[start].Style;
            ApplyIndent(style);
            // A line holding only spaces is not wrapped, which would leave a blank line above the
            // word. The 0.01 absorbs float rounding, so a word that fits exactly stays.
            if (Wraps && HasInk() && x + width > settings.Width + 0.01f)
            {
                EndLine(style.LineHeightPercent, wrapped: true, style.Size);
                ApplyIndent(style);
            }

            for (var k = start; k < end; k++)
            {
                var (cp, st, _) = chars[k];
                var adv = metrics.Advance(cp, st.Size, st.Bold);
                // Splits only words too wide for a line of their own. In a box of 100, twelve
                // letters of 10 make 120: ten are placed, then two on the next line. The
                // line.Count check lets a single glyph wider than the box stand alone instead of
                // producing empty lines.
                if (Wraps && line.Count > 0 && x + adv > settings.Width + 0.01f && width > settings.Width - indent)
                {
                    EndLine(st.LineHeightPercent, wrapped: true, st.Size);
                    ApplyIndent(st);
                }

                Place(cp, st);
            }
        }

        public void EndLine(float lineHeightPercent, bool wrapped, float sizeInEffect)
        {
            // Only a wrapped end trims trailing spaces; an explicit break keeps them as glyphs.
            while (wrapped && line.Count > 0 && line[^1].Glyph.Codepoint == ' ')
            {
                line.RemoveAt(line.Count - 1);
            }

            // An empty line has no glyph to measure, so it takes the size in effect and still
            // occupies height.
            var size = line.Count == 0 ? sizeInEffect : line.Max(g => g.Glyph.Size);
            // Copied, because the working list is cleared and reused for the next line.
            lines.Add([.. line]);
            sizes.Add(size);
            advances.Add(size * UiStyle.LineHeight * lineHeightPercent / 100f);
            line.Clear();
            x = indent;
            afterWrap = wrapped;
            lastSize = sizeInEffect;
        }

        public TextLayoutResult Finish()
        {
            if (line.Count > 0 || lines.Count == 0 || !afterWrap)
            {
                // Closes the line in progress, and gives text ending in an explicit break its
                // empty last line: "a\n" makes two lines. Passing wrapped as true trims the
                // trailing spaces.
                EndLine(lastLineHeight, wrapped: true, lastSize);
            }

            var keep = lines.Count;
            if (settings.Overflow != TextOverflow.Overflow)
            {
                if (settings.MaxLines > 0)
                {
                    keep = Math.Min(keep, settings.MaxLines);
                }

                var bottom = 0f;
                for (var k = 0; k < keep; k++)
                {
                    bottom += advances[k];
                    // The first line stays even when it is taller than the box, so keep is at
                    // least 1 and lines[keep - 1] exists. With advances of 24 and a height of 50,
                    // the third line reaches 72 and two are kept.
                    if (k > 0 && bottom > settings.MaxHeight + 0.01f)
                    {
                        keep = k;
                        break;
                    }
                }

                if (keep < lines.Count)
                {
                    result.Truncated = true;
                    if (settings.Overflow == TextOverflow.Ellipsis)
                    {
                        // Must precede Emit, which measures and aligns the line with the ellipsis
                        // in it.
                        AddEllipsis(lines[keep - 1]);
                    }
                }
            }

            var top = 0f;
            for (var k = 0; k < keep; k++)
            {
                Emit(lines[k], top, sizes[k], advances[k]);
                top += advances[k];
            }

            result.Height = top;
            return result;
        }

        private void AddEllipsis(List<(PlacedGlyph Glyph, Color? Strike)> last)
        {
            // Taken before glyphs are removed, so the ellipsis has the look of the line's original
            // last glyph.
            var style = last.Count > 0 ? last[^1].Glyph : new PlacedGlyph(' ', 0f, 0f, lastSize, false, Color.White, 0f);
            var adv = metrics.Advance(EllipsisCodepoint, style.Size, style.Bold);
            // Drops trailing spaces, then glyphs until the ellipsis fits. If none are left it
            // starts at 0, even in a box narrower than itself.
            while (last.Count > 0 && (last[^1].Glyph.Codepoint == ' ' || (float.IsFinite(settings.Width) && last[^1].Glyph.X + last[^1].Glyph.Advance + adv > settings.Width + 0.01f)))
            {
                last.RemoveAt(last.Count - 1);
            }

            var penX = last.Count > 0 ? last[^1].Glyph.X + last[^1].Glyph.Advance : 0f;
            last.Add((style with { Codepoint = EllipsisCodepoint, X = penX, Advance = adv }, null));
        }

        private void Emit(List<(PlacedGlyph Glyph, Color? Strike)> glyphs, float top, float lineSize, float advance)
        {
            var width = 0f;
            foreach (var (g, _) in glyphs)
            {
                // Spaces do not count, so trailing ones cannot push centred or right-aligned text
                // off its place. Any indent is part of the width.
                if (g.Codepoint != ' ')
                {
                    width = MathF.Max(width, g.X + g.Advance);
                }
            }

            var shift = 0f;
            if (float.IsFinite(settings.Width) && settings.Alignment != HorizontalAlignment.Left)
            {
                // For a width of 60 in a box of 100 this is 20 centred and 40 right-aligned. It
                // goes negative when the line is wider than the box.
                shift = (settings.Width - width) * (settings.Alignment == HorizontalAlignment.Center ? 0.5f : 1f);
            }

            // Half of the extra leading goes above the em box. The line height percentage is not
            // used here, so it only changes the distance to the next line.
            var baseline = top + lineSize * (UiStyle.LineHeight - 1f) / 2f + lineSize * AscentRatio;
            var firstGlyph = result.Glyphs.Count;
            StrikeLine? open = null;
            foreach (var (g, strike) in glyphs)
            {
                var placed = g with { X = g.X + shift, Y = baseline - g.Size * AscentRatio };
                result.Glyphs.Add(placed);
                if (strike is { } sc)
                {
                    var y = baseline - g.Size * 0.3f;
                    // Touching glyphs with the same strike colour, spaces included, extend one
                    // segment, which keeps the height and thickness of its first glyph.
                    if (open is { } o && o.Color == sc && MathF.Abs(o.X1 - placed.X) < 0.01f)
                    {
                        open = o with { X1 = placed.X + placed.Advance };
                    }
                    else
                    {
                        Close(ref open);
                        open = new StrikeLine(placed.X, placed.X + placed.Advance, y, MathF.Max(2f, g.Size * 0.07f), sc);
                    }
                }
                else
                {
                    Close(ref open);
                }
            }

            Close(ref open);
            result.Lines.Add(new TextLine(top, advance, width, firstGlyph, result.Glyphs.Count - firstGlyph));
            result.Width = MathF.Max(result.Width, width);
        }

        private void Close(ref StrikeLine? open)
        {
            if (open is { } o)
            {
                result.Strikes.Add(o);
                open = null;
            }
        }

        /// <summary>
        /// A new indent moves the pen forward but never back over placed glyphs. After a bullet
        /// ending at 8, an indent of 20 puts the text at 20, and since EndLine resets the pen to
        /// the indent, wrapped lines start there too.
        /// </summary>
        private void ApplyIndent(TextStyle style)
        {
            if (style.Indent != indent)
            {
                indent = style.Indent;
                if (x < indent || line.Count == 0)
                {
                    x = indent;
                }
            }
        }

        private bool HasInk() => line.Any(g => g.Glyph.Codepoint != ' ');

        private void Place(int cp, TextStyle style)
        {
            ApplyIndent(style);
            var adv = metrics.Advance(cp, style.Size, style.Bold);
            // Y stays 0 until Emit, because the baseline depends on the largest size in the
            // finished line.
            line.Add((new PlacedGlyph(cp, x, 0f, style.Size, style.Bold, style.Color, adv), style.Strike));
            x += adv;
            lastSize = style.Size;
            lastLineHeight = style.LineHeightPercent;
            afterWrap = false;
        }
    }
}
