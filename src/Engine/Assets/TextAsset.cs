using System.Text;

namespace Waystone.Engine.Assets;

/// <summary>Text or bytes shipped as an asset (tables, JSON, data for scripts).</summary>
public sealed class TextAsset : Asset
{
    private readonly byte[] _bytes;
    private string? _text;

    public TextAsset(EngineContext context, string name, byte[] bytes)
        : base(context, name)
    {
        _bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
    }

    public TextAsset(EngineContext context, string name, string text)
        : this(context, name, Encoding.UTF8.GetBytes(text ?? throw new ArgumentNullException(nameof(text))))
    {
        _text = text;
    }

    public ReadOnlyMemory<byte> Bytes => _bytes;

    /// <summary>The bytes read as UTF-8 (a byte-order mark dropped).</summary>
    public string Text => _text ??= Encoding.UTF8.GetString(_bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? _bytes.AsSpan(3) : _bytes);

    public override string ToString() => Text;
}
