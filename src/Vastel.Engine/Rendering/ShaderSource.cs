/*
 * Turns two stages' text into plain GLSL plus the render state and property list that go with it.
 * Parse drives the work: for each stage Expand inlines includes recursively, Process then blanks
 * the engine directives and stores their settings, and at the end CollectUniforms scans both
 * cleaned stages. Both stages write to the same instance and the same texture default table, so
 * the fragment stage, processed second, overrides the vertex stage's settings. A rejected
 * directive throws out of Parse, so no half-read result is returned.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Vastel.Engine;

/// <summary>
/// Reads a GLSL pair: expands <c>#include "file"</c> lines, takes out the engine's <c>#pragma vastel</c> lines
/// (queue, blend, zwrite, cull, texture defaults) and lists the uniforms a material can fill.
/// </summary>
internal sealed partial class ShaderSource
{
    /// <summary>
    /// The stage's own text is depth 0, so text at depth 8 is still expanded and depth 9 throws.
    /// This bound is what ends an include cycle.
    /// </summary>
    private const int MaxIncludeDepth = 8;

    public string Vertex { get; private set; } = string.Empty;

    public string Fragment { get; private set; } = string.Empty;

    public int Queue { get; private set; } = RenderQueue.Geometry;

    public BlendMode Blend { get; private set; } = BlendMode.Off;

    public bool ZWrite { get; private set; } = true;

    public CullMode Cull { get; private set; } = CullMode.Back;

    public List<ShaderProperty> Properties { get; } = [];

    /// <param name="asset">The shader's name in errors.</param>
    /// <param name="vertex">The vertex stage's text.</param>
    /// <param name="fragment">The fragment stage's text.</param>
    /// <param name="readInclude">Gives an included file's text by its quoted name.</param>
    public static ShaderSource Parse(string asset, string vertex, string fragment, Func<string, string> readInclude)
    {
        var s = new ShaderSource();
        // Shared by both stages, so a texture directive in one also covers a sampler declared in
        // the other. Keys compare by exact case, as GLSL names do.
        var textureDefaults = new Dictionary<string, DefaultTextureKind>(StringComparer.Ordinal);
        s.Vertex = s.Process(asset, Expand(vertex, readInclude, 0), textureDefaults);
        s.Fragment = s.Process(asset, Expand(fragment, readInclude, 0), textureDefaults);
        // Has to follow both Process calls, because a texture directive may stand below its
        // uniform or in the other stage.
        s.CollectUniforms(s.Vertex + "\n" + s.Fragment, textureDefaults);
        return s;
    }

    private static string Expand(string text, Func<string, string> readInclude, int depth)
    {
        if (depth > MaxIncludeDepth)
        {
            throw new InvalidOperationException("Shader includes nest too deep (an include cycle?)");
        }

        var sb = new StringBuilder();
        foreach (var line in text.Split('\n'))
        {
            var m = IncludeLine().Match(line);
            if (m.Success)
            {
                // Included text is expanded with the same reader, so its own includes work too.
                // Nothing remembers earlier includes: a file named twice is inserted twice.
                sb.Append(Expand(readInclude(m.Groups[1].Value), readInclude, depth + 1)).Append('\n');
            }
            else
            {
                sb.Append(line).Append('\n');
            }
        }

        return sb.ToString();
    }

    private string Process(string asset, string text, Dictionary<string, DefaultTextureKind> textureDefaults)
    {
        var sb = new StringBuilder();
        foreach (var line in text.Split('\n'))
        {
            var m = PragmaLine().Match(line);
            if (!m.Success)
            {
                sb.Append(line).Append('\n');
                continue;
            }

            var key = m.Groups[1].Value.ToLowerInvariant();
            var args = m.Groups[2].Value.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // The last word is the value, so "texture _BumpMap Bump" gives "bump", while args[0]
            // keeps its case to match the uniform. Without arguments, queue, blend and cull throw.
            var value = args.Length > 0 ? args[^1].ToLowerInvariant() : string.Empty;
            switch (key)
            {
                case "queue":
                    // Takes a queue name or a plain integer: "queue 2450" sets 2450.
                    Queue = value switch
                    {
                        "background" => RenderQueue.Background,
                        "geometry" => RenderQueue.Geometry,
                        "alphatest" => RenderQueue.AlphaTest,
                        "transparent" => RenderQueue.Transparent,
                        "overlay" => RenderQueue.Overlay,
                        _ => int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var q) ? q : throw Bad(asset, line),
                    };
                    break;
                case "blend":
                    Blend = value switch
                    {
                        "off" => BlendMode.Off,
                        "alpha" => BlendMode.Alpha,
                        "premultiplied" => BlendMode.Premultiplied,
                        "additive" => BlendMode.Additive,
                        _ => throw Bad(asset, line),
                    };
                    break;
                case "zwrite":
                    // Just "off" disables depth writes; another word, or none, enables them
                    // without an error.
                    ZWrite = value != "off";
                    break;
                case "cull":
                    Cull = value switch
                    {
                        "back" => CullMode.Back,
                        "front" => CullMode.Front,
                        "off" => CullMode.Off,
                        _ => throw Bad(asset, line),
                    };
                    break;
                // With any other number of arguments the directive falls through to the default
                // case and throws. An unlisted kind means white.
                case "texture" when args.Length == 2:
                    textureDefaults[args[0]] = value switch
                    {
                        "black" => DefaultTextureKind.Black,
                        "grey" or "gray" => DefaultTextureKind.Grey,
                        "bump" => DefaultTextureKind.Bump,
                        _ => DefaultTextureKind.White,
                    };
                    break;
                default:
                    throw Bad(asset, line);
            }

            // Keep the line count so the compiler's line numbers still point into the file.
            sb.Append('\n');
        }

        return sb.ToString();
    }

    private void CollectUniforms(string text, Dictionary<string, DefaultTextureKind> textureDefaults)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (Match m in UniformLine().Matches(text))
        {
            var type = m.Groups[1].Value;
            var name = m.Groups[2].Value;
            // Names with the engine's prefix stay out of the material's list. A name declared
            // twice counts once and the first declaration wins, so the vertex stage decides the
            // type and default when both stages have it.
            if (name.StartsWith("vastel_", StringComparison.Ordinal) || !seen.Add(name))
            {
                continue;
            }

            var initial = ParseDefault(m.Groups[3].Success ? m.Groups[3].Value : null);
            // The last character of a vector type is its size: for vec3, '3' - '0' is 3. Samplers
            // have no components and ignore any parsed initial value.
            ShaderProperty p = type switch
            {
                "sampler2D" => new(name, ShaderPropertyType.Texture, 0, default, textureDefaults.GetValueOrDefault(name, DefaultTextureKind.White)),
                "int" => new(name, ShaderPropertyType.Int, 1, initial, DefaultTextureKind.White),
                "float" => new(name, ShaderPropertyType.Float, 1, initial, DefaultTextureKind.White),
                _ => new(name, ShaderPropertyType.Vector, type[^1] - '0', initial, DefaultTextureKind.White),
            };
            Properties.Add(p);
        }
    }

    /// <summary>
    /// Reads a uniform's initializer as four floats: "vec4(1, 0.5, 0, 1)" becomes (1, 0.5, 0, 1),
    /// and no initializer gives zeros.
    /// </summary>
    private static Vector4 ParseDefault(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return default;
        }

        // Only the numbers inside a constructor such as vec4(...), not the 4 of its name.
        var open = text.IndexOf('(', StringComparison.Ordinal);
        // The last closing parenthesis is used so that nested ones stay inside the slice. A bare
        // "0.5" has none and is scanned whole.
        var close = text.LastIndexOf(')');
        if (open >= 0 && close > open)
        {
            text = text[(open + 1)..close];
        }

        var numbers = NumberToken().Matches(text)
            .Select(n => float.Parse(n.Value, NumberStyles.Float, CultureInfo.InvariantCulture))
            .ToArray();
        // Missing components become zero and numbers past the fourth are dropped: "vec3(1, 0.5,
        // 0)" gives (1, 0.5, 0, 0).
        return numbers.Length switch
        {
            0 => default,

            // vec4(1.0) fills every component, as GLSL does.
            1 => new Vector4(numbers[0], numbers[0], numbers[0], numbers[0]),
            _ => new Vector4(numbers[0], numbers.ElementAtOrDefault(1), numbers.ElementAtOrDefault(2), numbers.ElementAtOrDefault(3)),
        };
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so switch arms can use it in a throw
    /// expression.
    /// </summary>
    private static FormatException Bad(string asset, string line) => new($"Shader {asset}: unknown engine directive \"{line.Trim()}\"");

    /// <summary>
    /// Applied to one line at a time; the trailing \s* also absorbs the carriage return that
    /// splitting CRLF text on '\n' leaves.
    /// </summary>
    [GeneratedRegex("""^\s*#include\s+"([^"]+)"\s*$""")]
    private static partial Regex IncludeLine();

    /// <summary>
    /// The lazy second group leaves trailing whitespace, including a carriage return, out of the
    /// arguments.
    /// </summary>
    [GeneratedRegex(@"^\s*#pragma\s+vastel\s+(\w+)\s*(.*?)\s*$")]
    private static partial Regex PragmaLine();

    /// <summary>
    /// Matches one name per declaration. Arrays, comma lists, precision qualifiers and other types
    /// such as mat4 don't match, so those uniforms stay in the source but are not listed as
    /// properties.
    /// </summary>
    [GeneratedRegex(@"^\s*uniform\s+(float|int|vec2|vec3|vec4|sampler2D)\s+(\w+)\s*(?:=\s*([^;]+))?;", RegexOptions.Multiline)]
    private static partial Regex UniformLine();

    /// <summary>
    /// Accepts "1.", ".5" and "-2e3"; in "1.0f" it takes 1.0 and leaves the suffix.
    /// </summary>
    [GeneratedRegex(@"[-+]?(\d+\.?\d*|\.\d+)([eE][-+]?\d+)?")]
    private static partial Regex NumberToken();
}
