/*
 * Turns the text of a shader file into a ShaderDefinition in a single walk over its lines. Parse
 * checks the size and hands the text to a Reader, which sorts each line into a directive or stage
 * code. A directive closes the open code block and then changes the reader's state: the header
 * collections, the current PassBuilder or the kind of block that follows. A pass is checked and
 * built when the next one starts or the text ends. A broken rule throws InvalidDataException at
 * once, so no partial definition is returned.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Waystone.Engine.Rendering;

/// <summary>
/// Reads shader files: GLSL 330 stage code under a few directives of our own (see docs/engine.md).
/// <code>
/// #shader Waystone/Example
/// #tags RenderType=Opaque Queue=Geometry
/// #property _Color color 1 1 1 1
/// #keywords FOG_LINEAR FOG_EXP FOG_EXP2
/// #pass Forward
/// #blend [_SrcBlend] [_DstBlend]
/// #zwrite on
/// #cull back
/// #instancing
/// #vertex
/// ...
/// #fragment
/// ...
/// </code>
/// Other preprocessor lines (#ifdef, #define) are GLSL and stay in the code. Errors name the file and line.
/// </summary>
public static class ShaderParser
{
    /// <summary>Keywords one shader may declare: variants are keyed by a 64-bit mask.</summary>
    public const int MaxKeywords = 64;

    /// <summary>Largest shader file accepted.</summary>
    public const int MaxSourceLength = 1 << 20;

    /// <summary>
    /// Words matched exactly, case included. A # line whose word is missing here counts as GLSL, so
    /// a misspelt directive inside a block goes into the code unnoticed, while outside a block it
    /// is an error. A new directive needs its word here and a case in Apply or ParseState.
    /// </summary>
    private static readonly HashSet<string> s_directives = new(StringComparer.Ordinal)
    {
        "shader", "tags", "property", "keywords", "pass", "blend", "blendop", "ztest", "zwrite", "cull", "colormask",
        "instancing", "common", "vertex", "fragment",
    };

    /// <summary>
    /// Throws ArgumentNullException for null text and InvalidDataException for text that is too
    /// long or breaks a rule. The source name is used in error messages and kept in the definition;
    /// no file is opened here.
    /// </summary>
    public static ShaderDefinition Parse(string text, string sourceName = "shader")
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length > MaxSourceLength)
        {
            throw new InvalidDataException($"{sourceName}: a shader file is at most {MaxSourceLength} characters.");
        }

        // The reader gathers state as it goes and hands its own collections to the result, so each
        // call needs a new one.
        return new Reader(sourceName).Read(text);
    }

    /// <summary>
    /// Where a code line goes. None means no block is open, and then only blank lines and //
    /// comments are accepted.
    /// </summary>
    private enum Block
    {
        None,
        ShaderCommon,
        PassCommon,
        Vertex,
        Fragment,
    }

    /// <summary>
    /// Holds the state of one parse. The pass field is null while the header is read and set from
    /// the first #pass on, which is how directives tell header from pass.
    /// </summary>
    private sealed class Reader
    {
        private readonly string _source;
        private readonly Dictionary<string, string> _tags = new(StringComparer.Ordinal);
        private readonly List<ShaderPropertyInfo> _properties = new();
        private readonly List<IReadOnlyList<string>> _keywords = new();
        /// <summary>
        /// Distinct names over all groups, kept only to enforce the limit; the groups themselves
        /// are in the list above.
        /// </summary>
        private readonly HashSet<string> _keywordNames = new(StringComparer.Ordinal);
        private readonly List<ShaderSourceChunk> _common = new();
        private readonly List<ShaderPassDefinition> _passes = new();
        private readonly StringBuilder _code = new();
        private string? _name;
        private PassBuilder? _pass;
        private Block _block;
        /// <summary>
        /// File line of the open block's first code line, stored with the chunk so that a position
        /// in the chunk can be traced back to the file.
        /// </summary>
        private int _blockLine;
        /// <summary>
        /// Number of the line being read, from 1. It is raised before the line is handled, so
        /// errors name the right one.
        /// </summary>
        private int _line;

        public Reader(string source)
        {
            _source = source;
        }

        /// <summary>
        /// Each line is tried as a directive first, then checked for #version, then either skipped,
        /// refused or added to the open block.
        /// </summary>
        public ShaderDefinition Read(string text)
        {
            using var reader = new StringReader(text);
            while (reader.ReadLine() is { } line)
            {
                _line++;
                if (TryDirective(line, out var word, out var rest))
                {
                    // Must come before Apply: the directive may switch the block or finish the
                    // pass, and the gathered code belongs to the state before it. Any directive
                    // ends a block, so code after a #cull that follows #vertex needs a new block
                    // directive.
                    FlushBlock();
                    Apply(word, rest);
                    continue;
                }

                var trimmed = line.AsSpan().Trim();
                if (trimmed.StartsWith("#version", StringComparison.Ordinal))
                {
                    throw Error("#version is written by the engine; leave it out");
                }

                if (_block == Block.None)
                {
                    if (trimmed.IsEmpty || trimmed.StartsWith("//", StringComparison.Ordinal))
                    {
                        continue;
                    }

                    throw Error("code outside a #common, #vertex or #fragment block");
                }

                // Keeps the line untrimmed, with its comments, and ends it with a plain newline
                // whatever the file used. One line in gives one line out, so line numbers within a
                // chunk stay in step with the file.
                _code.Append(line).Append('\n');
            }

            // The end of the text closes the last block and pass, as no directive follows to do
            // it. The block goes first, because FinishPass counts the stage chunks and then drops
            // the pass.
            FlushBlock();
            FinishPass();
            if (_name is null)
            {
                throw Error("no #shader name");
            }

            if (_passes.Count == 0)
            {
                throw Error("no #pass");
            }

            return new ShaderDefinition(_name, _source, _tags, _properties, _keywords, _common, _passes);
        }

        /// <summary>
        /// Splits a line such as "  #cull back // note" into "cull" and "back". Returns false with
        /// both outputs empty for everything else, including #ifdef and "# cull", where the space
        /// after # leaves an empty word.
        /// </summary>
        private static bool TryDirective(string line, out string word, out string rest)
        {
            var span = line.AsSpan().TrimStart();
            word = rest = string.Empty;
            if (span.Length < 2 || span[0] != '#')
            {
                return false;
            }

            var body = span[1..];
            var end = 0;
            while (end < body.Length && char.IsAsciiLetter(body[end]))
            {
                end++;
            }

            var candidate = body[..end].ToString();
            if (!s_directives.Contains(candidate))
            {
                return false;
            }

            word = candidate;
            rest = StripComment(body[end..]).Trim().ToString();
            return true;
        }

        /// <summary>
        /// Cuts from the first //, even within quotes, so a directive's value cannot contain one.
        /// Only directive lines come through here.
        /// </summary>
        private static ReadOnlySpan<char> StripComment(ReadOnlySpan<char> text)
        {
            var comment = text.IndexOf("//", StringComparison.Ordinal);
            return comment >= 0 ? text[..comment] : text;
        }

        private void Apply(string word, string rest)
        {
            // Handled ahead of the switch because it is the one directive allowed, and required,
            // while no name is set.
            if (word == "shader")
            {
                if (_name is not null)
                {
                    throw Error("a second #shader");
                }

                _name = rest.Trim('"');
                if (_name.Length == 0)
                {
                    throw Error("#shader needs a name");
                }

                return;
            }

            if (_name is null)
            {
                throw Error("the file must start with #shader");
            }

            switch (word)
            {
                case "tags":
                    // Tags go to the shader until the first #pass, and to the current pass after
                    // it.
                    ParseTags(rest, _pass?.Tags ?? _tags);
                    break;
                case "property":
                    RequireHeader(word);
                    ParseProperty(rest);
                    break;
                case "keywords":
                    RequireHeader(word);
                    ParseKeywords(rest);
                    break;
                case "pass":
                    // Finishing the previous pass first matters for the default name too: it adds
                    // to the count, so unnamed passes are numbered by position, Pass0 for the
                    // first and Pass1 for the second.
                    FinishPass();
                    _pass = new PassBuilder(rest.Length > 0 ? rest.Trim('"') : $"Pass{_passes.Count}");
                    break;
                case "common":
                    // Common code before the first #pass belongs to the shader; inside a pass it
                    // belongs to that pass alone.
                    _block = _pass is null ? Block.ShaderCommon : Block.PassCommon;
                    _blockLine = _line + 1;
                    break;
                case "vertex":
                    RequirePass(word);
                    _block = Block.Vertex;
                    _blockLine = _line + 1;
                    break;
                case "fragment":
                    RequirePass(word);
                    _block = Block.Fragment;
                    _blockLine = _line + 1;
                    break;
                case "instancing":
                    RequirePass(word).Instancing = true;
                    break;
                // The render state words end up here. ParseState relies on this check for a
                // current pass.
                default:
                    RequirePass(word);
                    ParseState(word, rest);
                    break;
            }
        }

        /// <summary>
        /// Adds Key=Value pairs to the given dictionary; a repeated key takes the later value.
        /// Values cannot contain spaces, even in quotes, since the split on spaces comes first.
        /// </summary>
        private void ParseTags(string rest, Dictionary<string, string> into)
        {
            foreach (var pair in rest.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                var eq = pair.IndexOf('=', StringComparison.Ordinal);
                // Refuses a missing key ("=Opaque"), a missing value ("Queue=") and a pair with no
                // equals sign, where the index is -1.
                if (eq <= 0 || eq == pair.Length - 1)
                {
                    throw Error($"tag '{pair}' is not Key=Value");
                }

                into[pair[..eq]] = pair[(eq + 1)..].Trim('"');
            }

            // Checked here so that a bad queue is reported with its line; the Shader constructor
            // would fall back to Geometry without a word.
            if (into.TryGetValue("Queue", out var queue) && !RenderQueue.TryParse(queue, out _))
            {
                throw Error($"unknown queue '{queue}'");
            }
        }

        /// <summary>
        /// Reads a name, a type in any letter case and an optional default. Textures take a default
        /// name, matrices take none, and the other types take up to four numbers.
        /// </summary>
        private void ParseProperty(string rest)
        {
            var parts = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 2)
            {
                throw Error("#property needs a name and a type");
            }

            var name = parts[0];
            ShaderPropertyType type = parts[1].ToLowerInvariant() switch
            {
                "float" => ShaderPropertyType.Float,
                "int" => ShaderPropertyType.Int,
                "color" => ShaderPropertyType.Color,
                "vector" => ShaderPropertyType.Vector,
                "texture" => ShaderPropertyType.Texture,
                "matrix" => ShaderPropertyType.Matrix,
                _ => throw Error($"unknown property type '{parts[1]}'"),
            };

            var defaults = Vector4.Zero;
            var texture = string.Empty;
            if (type == ShaderPropertyType.Texture)
            {
                texture = parts.Length > 2 ? parts[2] : "white";
                if (texture is not ("white" or "black" or "gray" or "grey" or "bump"))
                {
                    throw Error($"unknown default texture '{texture}'");
                }
            }
            else if (type != ShaderPropertyType.Matrix)
            {
                // Components not given keep these starting values: "color 1 0" becomes (1, 0, 1,
                // 1), while "vector 1 0" becomes (1, 0, 0, 0).
                defaults = type == ShaderPropertyType.Color ? Vector4.One : Vector4.Zero;
                // Parts 2 to 5 fill components 0 to 3; anything after that is not read.
                for (var i = 2; i < parts.Length && i < 6; i++)
                {
                    // The invariant culture makes "0.5" parse the same on machines that use a
                    // decimal comma.
                    if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var value))
                    {
                        throw Error($"'{parts[i]}' is not a number");
                    }

                    defaults[i - 2] = value;
                }
            }

            _properties.Add(new ShaderPropertyInfo(name, type, defaults, texture));
        }

        /// <summary>
        /// Each #keywords line becomes one group. A lone underscore is accepted but not stored, so
        /// "_ FOG_LINEAR" gives a group holding just FOG_LINEAR.
        /// </summary>
        private void ParseKeywords(string rest)
        {
            var group = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            foreach (var keyword in group)
            {
                if (keyword == "_")
                {
                    continue;
                }

                if (!IsIdentifier(keyword))
                {
                    throw Error($"'{keyword}' is not a keyword name");
                }

                // A name repeated in another group is counted once, as Shader gives it a single
                // bit. The 64th distinct name passes and the 65th throws; beyond that, a shift by
                // the keyword's index would no longer fit the 64-bit mask.
                if (_keywordNames.Add(keyword) && _keywordNames.Count > MaxKeywords)
                {
                    throw Error($"more than {MaxKeywords} keywords");
                }
            }

            _keywords.Add(Array.FindAll(group, k => k != "_"));
        }

        /// <summary>
        /// Writes one render state of the current pass; a later directive for the same state
        /// replaces the earlier value. Commas separate like spaces, so "One Zero, One Zero" is four
        /// factors.
        /// </summary>
        private void ParseState(string word, string rest)
        {
            var pass = _pass!;
            var parts = rest.Split([' ', ','], StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0)
            {
                throw Error($"#{word} needs a value");
            }

            switch (word)
            {
                case "blend":
                    if (parts.Length == 1 && parts[0].Equals("off", StringComparison.OrdinalIgnoreCase))
                    {
                        pass.SrcColor = StateValue.Of((int)BlendFactor.One);
                        pass.DstColor = StateValue.Of((int)BlendFactor.Zero);
                        break;
                    }

                    if (parts.Length is not (2 or 4))
                    {
                        throw Error("#blend takes off, two factors or four");
                    }

                    pass.SrcColor = Value<BlendFactor>(parts[0], BlendFactor.One);
                    pass.DstColor = Value<BlendFactor>(parts[1], BlendFactor.Zero);
                    // With two factors the alpha pair is not touched, and it stays null unless a
                    // four-factor #blend sets it.
                    if (parts.Length == 4)
                    {
                        pass.SrcAlpha = Value<BlendFactor>(parts[2], BlendFactor.One);
                        pass.DstAlpha = Value<BlendFactor>(parts[3], BlendFactor.Zero);
                    }

                    break;
                case "blendop":
                    pass.BlendOp = Value<BlendOp>(parts[0], BlendOp.Add);
                    break;
                case "ztest":
                    // The short spellings are mapped by hand because they are not CompareFunction
                    // names, and "off" becomes a test that always passes. Other text is looked up
                    // as a member name or property.
                    pass.ZTest = parts[0].ToLowerInvariant() switch
                    {
                        "lequal" => StateValue.Of((int)CompareFunction.LessEqual),
                        "gequal" => StateValue.Of((int)CompareFunction.GreaterEqual),
                        "off" => StateValue.Of((int)CompareFunction.Always),
                        _ => Value<CompareFunction>(parts[0], CompareFunction.LessEqual),
                    };
                    break;
                case "zwrite":
                    pass.ZWrite = OnOff(parts[0]);
                    break;
                case "cull":
                    pass.Cull = Value<CullMode>(parts[0], CullMode.Back);
                    break;
                case "colormask":
                    pass.ColorMask = ColorMask(parts[0]);
                    break;
            }
        }

        /// <summary>
        /// Turns text into a fixed enum value or a reference to a material property, such as
        /// [_SrcBlend]. The fallback travels with a property reference only; plain text that
        /// matches nothing is an error.
        /// </summary>
        private StateValue Value<TEnum>(string text, TEnum fallback)
            where TEnum : struct, Enum
        {
            if (TryProperty(text, Convert.ToInt32(fallback, CultureInfo.InvariantCulture), out var property))
            {
                return property;
            }

            // TryParse also accepts any number that fits the enum, so IsDefined is needed to
            // refuse those without a member.
            return Enum.TryParse<TEnum>(text, ignoreCase: true, out var value) && Enum.IsDefined(value)
                ? StateValue.Of(Convert.ToInt32(value, CultureInfo.InvariantCulture))
                : throw Error($"'{text}' is not a {typeof(TEnum).Name}");
        }

        private StateValue OnOff(string text)
        {
            if (TryProperty(text, 1, out var property))
            {
                return property;
            }

            return text.ToLowerInvariant() switch
            {
                "on" => StateValue.Of(1),
                "off" => StateValue.Of(0),
                _ => throw Error($"'{text}' is not on or off"),
            };
        }

        /// <summary>
        /// Accepts letters in any order and case, so "bgr" and "RGB" give the same mask; "0" writes
        /// no channel.
        /// </summary>
        private StateValue ColorMask(string text)
        {
            if (TryProperty(text, (int)ColorWriteMask.All, out var property))
            {
                return property;
            }

            if (text == "0")
            {
                return StateValue.Of(0);
            }

            var mask = ColorWriteMask.None;
            foreach (var c in text.ToUpperInvariant())
            {
                mask |= c switch
                {
                    'R' => ColorWriteMask.Red,
                    'G' => ColorWriteMask.Green,
                    'B' => ColorWriteMask.Blue,
                    'A' => ColorWriteMask.Alpha,
                    _ => throw Error($"'{text}' is not a colour mask"),
                };
            }

            return StateValue.Of((int)mask);
        }

        /// <summary>
        /// Recognises a bracketed identifier: "[_Cull]" yields the name _Cull with the fallback.
        /// "[]" and "[1x]" return false and are then judged as plain values. Whether the shader
        /// declares the property is not checked.
        /// </summary>
        private bool TryProperty(string text, int fallback, out StateValue value)
        {
            if (text.Length > 2 && text[0] == '[' && text[^1] == ']' && IsIdentifier(text[1..^1]))
            {
                value = StateValue.FromProperty(text[1..^1], fallback);
                return true;
            }

            value = default;
            return false;
        }

        /// <summary>
        /// An ASCII letter or underscore, then ASCII letters, digits or underscores; empty text
        /// fails.
        /// </summary>
        private static bool IsIdentifier(string text)
        {
            if (text.Length == 0 || !(char.IsAsciiLetter(text[0]) || text[0] == '_'))
            {
                return false;
            }

            foreach (var c in text)
            {
                if (!(char.IsAsciiLetterOrDigit(c) || c == '_'))
                {
                    return false;
                }
            }

            return true;
        }

        /// <summary>
        /// Properties and keywords apply to the whole shader, so they are refused once a pass has
        /// begun.
        /// </summary>
        private void RequireHeader(string word)
        {
            if (_pass is not null)
            {
                throw Error($"#{word} belongs before the first #pass");
            }
        }

        private PassBuilder RequirePass(string word) => _pass ?? throw Error($"#{word} belongs inside a #pass");

        /// <summary>
        /// Stores the gathered code as a chunk of the open block and closes it; does nothing when
        /// none is open. Repeated blocks of one kind add further chunks in file order.
        /// </summary>
        private void FlushBlock()
        {
            if (_block == Block.None)
            {
                return;
            }

            var chunk = new ShaderSourceChunk(_code.ToString(), _blockLine);
            _code.Clear();
            switch (_block)
            {
                case Block.ShaderCommon:
                    _common.Add(chunk);
                    break;
                case Block.PassCommon:
                    // The pass cannot be null here: these block kinds are opened only inside a
                    // pass, and the block is flushed before FinishPass clears it.
                    _pass!.Common.Add(chunk);
                    break;
                case Block.Vertex:
                    _pass!.Vertex.Add(chunk);
                    break;
                case Block.Fragment:
                    _pass!.Fragment.Add(chunk);
                    break;
            }

            _block = Block.None;
        }

        /// <summary>
        /// Does nothing before the first pass. A missing stage is noticed only here, so the error
        /// carries the line of the next #pass or the last line of the text, not that of the faulty
        /// pass.
        /// </summary>
        private void FinishPass()
        {
            if (_pass is null)
            {
                return;
            }

            if (_pass.Vertex.Count == 0 || _pass.Fragment.Count == 0)
            {
                throw Error($"pass '{_pass.Name}' needs a #vertex and a #fragment block");
            }

            _passes.Add(_pass.Build());
            _pass = null;
        }

        /// <summary>
        /// Returns the exception instead of throwing it, so callers can write throw inside switch
        /// and ?? expressions.
        /// </summary>
        private InvalidDataException Error(string message) => new($"{_source}:{_line}: {message}");
    }

    /// <summary>
    /// Collects one pass while its directives are read. The initial values are what a pass gets for
    /// states it leaves out: no blending, LessEqual depth test, depth writes on, back faces culled,
    /// all channels written.
    /// </summary>
    private sealed class PassBuilder
    {
        public PassBuilder(string name)
        {
            Name = name;
        }

        public string Name { get; }

        public Dictionary<string, string> Tags { get; } = new(StringComparer.Ordinal);

        public List<ShaderSourceChunk> Common { get; } = new();

        public List<ShaderSourceChunk> Vertex { get; } = new();

        public List<ShaderSourceChunk> Fragment { get; } = new();

        public bool Instancing { get; set; }

        public StateValue SrcColor { get; set; } = StateValue.Of((int)BlendFactor.One);

        public StateValue DstColor { get; set; } = StateValue.Of((int)BlendFactor.Zero);

        public StateValue? SrcAlpha { get; set; }

        public StateValue? DstAlpha { get; set; }

        public StateValue BlendOp { get; set; } = StateValue.Of((int)Rendering.BlendOp.Add);

        public StateValue ZTest { get; set; } = StateValue.Of((int)CompareFunction.LessEqual);

        public StateValue ZWrite { get; set; } = StateValue.Of(1);

        public StateValue Cull { get; set; } = StateValue.Of((int)CullMode.Back);

        public StateValue ColorMask { get; set; } = StateValue.Of((int)ColorWriteMask.All);

        /// <summary>
        /// Hands over the tag dictionary and chunk lists themselves, not copies, so the builder
        /// must not be changed afterwards; FinishPass drops it right after this call.
        /// </summary>
        public ShaderPassDefinition Build() => new(
            Name,
            Tags,
            new PassRenderState
            {
                SrcColor = SrcColor,
                DstColor = DstColor,
                SrcAlpha = SrcAlpha,
                DstAlpha = DstAlpha,
                BlendOp = BlendOp,
                ZTest = ZTest,
                ZWrite = ZWrite,
                Cull = Cull,
                ColorMask = ColorMask,
            },
            Instancing,
            Common,
            Vertex,
            Fragment);
    }
}
