using Waystone.Engine.Assets;
using Waystone.Engine.Bundles;

namespace Waystone.ContentBuilder.Assets;

/// <summary>A PNG that becomes a texture asset; its sampler settings may be set by the first model that uses it.</summary>
internal sealed class TextureHolder(byte[] png, string name, string origin)
{
    private BuildAsset? _asset;

    public TextureSettings? Settings { get; set; }

    public string Origin { get; } = origin;

    /// <summary>Decodes the image once, so a damaged file fails the build; gives its size.</summary>
    /// <exception cref="InvalidDataException">Not a PNG the engine reads.</exception>
    public (int Width, int Height) Check()
    {
        var (width, height, _) = PngFile.ReadRgba(png);
        return (width, height);
    }

    /// <summary>The texture asset; in <paramref name="bundle"/> when a rule gives one, else placed by its users.</summary>
    public BuildAsset Asset(string? bundle)
    {
        if (_asset is not null)
        {
            return _asset;
        }

        _asset = new BuildAsset("texture:" + Origin, name, AssetKind.Texture, Origin, (w, _) =>
        {
            var (width, height) = Size();
            var settings = Settings ?? TextureSettings.Default;
            w.AddTexture(name, new TextureData { Encoding = TextureEncoding.Png, Width = width, Height = height, Data = png, FilterMode = settings.Filter, WrapMode = settings.Wrap, Mipmaps = settings.Mipmaps });
        })
        {
            Explicit = bundle is not null,
            Bundle = bundle,
        };
        return _asset;
    }

    private (int Width, int Height) Size() =>
        (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
}
