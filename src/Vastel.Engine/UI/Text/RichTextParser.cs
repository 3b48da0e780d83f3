/*
 * Scans label text once, gathering literal characters into a run and closing that run as a span
 * when the style changes or a line ends. The nested state object holds the open tags: Parse hands
 * it the content of each bracket pair and learns whether it was a style change, a line break or
 * not a tag at all. Because a style tag alters the state before the pending run is emitted, the
 * style is captured beforehand. PlainText runs the same scan and keeps only the characters and
 * breaks.
 */
using System.Globalization;
using System.Text;

namespace Vastel.Engine.UI;

/// <summary>
/// Turns label text with markup into styled spans. Known tags: &lt;b&gt;, &lt;br&gt;, &lt;size=N&gt; (units, "px"
/// or "%"), &lt;color=#RRGGBB[AA]&gt;, &lt;line-height=N%&gt;, &lt;indent=Npx&gt;, &lt;s&gt; and &lt;s color=...&gt;,
/// each closed by its &lt;/name&gt;. Anything else in angle brackets, or a known tag with a value it cannot read,
/// stays in the text as written, so a stray "&lt;" never eats what follows.
/// </summary>
public static class RichTextParser
{
    /// <summary>Parses <paramref name="text"/>; with <paramref name="rich"/> false the markup is shown as text.</summary>
    public static List<TextSpan> Parse(string text, float baseSize, Color baseColor, bool rich = true)
    {
        var state = new State(baseSize, baseColor);
        var spans = new List<TextSpan>();
        var run = new StringBuilder();

        // Uses the style in effect now, so call it only while the state still matches the
        // characters in the run. An empty run adds nothing.
        void Flush()
        {
            if (run.Length > 0)
            {
                spans.Add(new TextSpan(run.ToString(), state.Style));
                run.Clear();
            }
        }

        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '\r')
            {
                continue;
            }

            if (c == '\n')
            {
                // The text before the break has to go out first; the break then becomes its own
                // empty span, whose style tells the layout which line height and size close the
                // line.
                Flush();
                spans.Add(new TextSpan(string.Empty, state.Style, true));
                continue;
            }

            if (rich && c == '<')
            {
                // For a "<" at the very end the start index equals the length, which IndexOf
                // accepts and answers with -1, so the character falls through as text.
                var close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.Substring(i + 1, close - i - 1);
                    var before = state.Style;
                    var effect = state.Apply(tag);
                    if (effect != TagEffect.Unknown)
                    {
                        if (effect == TagEffect.LineBreak)
                        {
                            Flush();
                            spans.Add(new TextSpan(string.Empty, state.Style, true));
                        }
                        else if (state.Style != before && run.Length > 0)
                        {
                            // Apply has already changed the state, so the run gets the style saved
                            // before it. A tag that leaves the style equal, such as a second <b>
                            // inside bold, does not split the run.
                            spans.Add(new TextSpan(run.ToString(), before));
                            run.Clear();
                        }

                        // The loop's own increment then steps past the ">".
                        i = close;
                        continue;
                    }
                }
            }

            // An unknown tag lands here with only its "<" consumed, and scanning resumes at the
            // next character. In "<<b>x" the first "<" stays as text and the <b> after it still
            // works.
            run.Append(c == '\t' ? ' ' : c);
        }

        Flush();
        return spans;
    }

    /// <summary>The text without any known tag, as a reader would see it.</summary>
    public static string PlainText(string text)
    {
        var sb = new StringBuilder();
        // The base size must be positive: with 0, <size=50%> would resolve to 0, be rejected and
        // show up in the result.
        foreach (var s in Parse(text, 1f, Color.White))
        {
            sb.Append(s.IsLineBreak ? "\n" : s.Text);
        }

        return sb.ToString();
    }

    private enum TagEffect
    {
        Unknown,
        Style,
        LineBreak,
    }

    /// <summary>
    /// Size, colour and strike are stacks, so closing a tag restores the enclosing value. Bold is a
    /// depth counter. Line height and indent hold one value, and their closing tags go back to 100
    /// and 0 whatever was set outside.
    /// </summary>
    private sealed class State(float baseSize, Color baseColor)
    {
        private readonly Stack<float> sizes = new();
        private readonly Stack<Color> colors = new();
        private readonly Stack<Color?> strikes = new();
        private int bold;
        private float lineHeight = 100f;
        private float indent;

        /// <summary>
        /// Built afresh on each read from the tops of the stacks, falling back to the base size and
        /// colour, so two reads around Apply can be compared.
        /// </summary>
        public TextStyle Style => new(
            sizes.Count > 0 ? sizes.Peek() : baseSize,
            colors.Count > 0 ? colors.Peek() : baseColor,
            bold > 0,
            strikes.Count > 0 ? strikes.Peek() : null,
            lineHeight,
            indent);

        public TagEffect Apply(string raw)
        {
            var tag = raw.Trim();
            var lower = tag.ToLowerInvariant();
            switch (lower)
            {
                case "b":
                    bold++;
                    return TagEffect.Style;
                case "/b":
                    // Clamped so that a stray </b> cannot push the depth below zero and cancel a
                    // later <b>.
                    bold = Math.Max(0, bold - 1);
                    return TagEffect.Style;
                case "br" or "br/" or "br /":
                    return TagEffect.LineBreak;
                case "/size":
                    Pop(sizes);
                    return TagEffect.Style;
                case "/color":
                    Pop(colors);
                    return TagEffect.Style;
                case "/s":
                    Pop(strikes);
                    return TagEffect.Style;
                case "s":
                    // The colour is fixed when the tag opens; a <color> inside the struck text
                    // changes the letters but not the line.
                    strikes.Push(Style.Color);
                    return TagEffect.Style;
                case "/line-height":
                    lineHeight = 100f;
                    return TagEffect.Style;
                case "/indent":
                    indent = 0f;
                    return TagEffect.Style;
            }

            // Percentages are of the size in effect, so they compound: from 20, <size=50%> gives
            // 10 and another inside it gives 5. Zero or negative sizes leave the tag as text.
            if (TryValue(tag, "size", out var v) && TryLength(v, Style.Size, out var size) && size > 0f)
            {
                sizes.Push(size);
                return TagEffect.Style;
            }

            if (TryValue(tag, "color", out v) && TryColor(v, out var color))
            {
                colors.Push(color);
                return TagEffect.Style;
            }

            if (TryValue(tag, "line-height", out v) && TryPercent(v, out var percent))
            {
                lineHeight = percent;
                return TagEffect.Style;
            }

            // A percentage here is of the current font size, not the box: 50% at size 20 is 10
            // units. It is resolved once, so a later <size> does not move it.
            if (TryValue(tag, "indent", out v) && TryLength(v, Style.Size, out var units))
            {
                indent = units;
                return TagEffect.Style;
            }

            if (TryValue(tag, "s color", out v) && TryColor(v, out var strike))
            {
                strikes.Push(strike);
                return TagEffect.Style;
            }

            return TagEffect.Unknown;
        }

        private static void Pop<T>(Stack<T> stack)
        {
            if (stack.Count > 0)
            {
                stack.Pop();
            }
        }

        private static bool TryValue(string tag, string name, out string value)
        {
            value = string.Empty;
            if (!tag.StartsWith(name, StringComparison.OrdinalIgnoreCase))
            {
                return false;
            }

            // Requiring "=" right after the name, spaces aside, keeps a longer tag name that
            // merely starts with this one from matching.
            var rest = tag[name.Length..].TrimStart();
            if (!rest.StartsWith('='))
            {
                return false;
            }

            value = rest[1..].Trim().Trim('"', '\'');
            return value.Length > 0;
        }

        private static bool TryLength(string value, float relativeTo, out float units)
        {
            if (value.EndsWith('%'))
            {
                var ok = TryNumber(value[..^1], out var p);
                units = relativeTo * p / 100f;
                return ok;
            }

            if (value.EndsWith("px", StringComparison.OrdinalIgnoreCase))
            {
                value = value[..^2];
            }

            return TryNumber(value, out units);
        }

        private static bool TryPercent(string value, out float percent) =>
            TryNumber(value.EndsWith('%') ? value[..^1] : value, out percent) && percent >= 0f;

        /// <summary>
        /// The invariant culture keeps "1.5" readable under locales with a decimal comma. Infinity
        /// and NaN are refused because they would spoil the layout's sums.
        /// </summary>
        private static bool TryNumber(string s, out float v) =>
            float.TryParse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);

        private static bool TryColor(string value, out Color color) => Color.TryParseHtml(value, out color);
    }
}
