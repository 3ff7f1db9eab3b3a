/*
 * Turns one table entry into a PreparedAsset in three steps: read the bytes, compare the checksum,
 * decode by kind. Prepare runs them and reports failures as AssetBundleException naming the bundle
 * and asset, while Decode holds the choice per kind. References then lists what a prepared asset
 * points to, so that those can be made before it. The only static state is a text decoder, and
 * each call rents its own buffer.
 */
using System.Buffers;
using System.Text;
using Waystone.Engine.Assets;
using Waystone.Engine.Rendering;

namespace Waystone.Engine.Bundles;

/// <summary>
/// Reads an entry's payload from the bundle's source, checks it against its checksum and decodes it, including the
/// expensive part (PNG pixels, font tables, shader files). Touches no engine state, so worker threads run it.
/// </summary>
/// <remarks>Any thread.</remarks>
internal static class AssetDecoder
{
    /// <summary>
    /// Invalid UTF-8 throws here, where the default decoder would put in replacement characters and
    /// let damaged text through.
    /// </summary>
    private static readonly UTF8Encoding s_strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <exception cref="AssetBundleException">The bytes cannot be read, are damaged or do not decode.</exception>
    public static PreparedAsset Prepare(BundleSource source, string bundle, int index, BundleEntry entry)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(Math.Max(1, entry.Length));
        try
        {
            // A rented array can be longer than asked for and still hold old bytes, so everything
            // below works on this slice of exactly entry.Length.
            var payload = buffer.AsSpan(0, entry.Length);
            try
            {
                source.Read(entry.Offset, payload);
            }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException)
            {
                // ObjectDisposedException is included because a source can be disposed while a
                // worker still has reads to do.
                throw new AssetBundleException(bundle, entry.Name, $"cannot be read: {ex.Message}", ex);
            }

            // Checked before decoding, so that changed bytes are reported as damage and not as a
            // confusing codec error.
            if (Crc32C.Compute(payload) != entry.Crc)
            {
                throw new AssetBundleException(bundle, entry.Name, "damaged: its bytes do not match their checksum");
            }

            try
            {
                return Decode(index, entry, payload);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                // Decoders may throw many exception types; wrapping them lets callers catch a
                // single one. Running out of memory says nothing about the asset, so it passes
                // through unwrapped.
                throw new AssetBundleException(bundle, entry.Name, $"does not decode as a {entry.Kind}: {ex.Message}", ex);
            }
        }
        finally
        {
            // The array may be reused by another caller from here on, so a PreparedAsset must not
            // keep a view of the payload. That is why Decode copies the bytes for fonts and text.
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>The other assets an entry needs made first.</summary>
    public static IEnumerable<AssetRef> References(PreparedAsset prepared)
    {
        // Kinds without a case yield nothing. That includes templates and scenes, whose data here
        // is still plain text. A reference used twice is yielded twice, for example a clip shared
        // by two animator states.
        switch (prepared.Data)
        {
            case SpriteData sprite:
                yield return sprite.Texture;
                break;
            case SpriteAtlasData atlas:
                foreach (var page in atlas.Pages)
                {
                    yield return page;
                }

                break;
            case MaterialData material:
                // Both the shader and a property's texture are optional, and nulls are skipped so
                // that callers receive only real references.
                if (material.Shader is not null)
                {
                    yield return material.Shader;
                }

                foreach (var p in material.Properties)
                {
                    if (p.Texture is not null)
                    {
                        yield return p.Texture;
                    }
                }

                break;
            case AnimatorControllerData controller:
                foreach (var state in controller.States)
                {
                    if (state.Clip is not null)
                    {
                        yield return state.Clip;
                    }
                }

                break;
        }
    }

    /// <summary>
    /// The third constructor argument is the data as read; the fourth is the result of costly extra
    /// work (pixels, parsed shader, parsed font), or null where there is none.
    /// </summary>
    private static PreparedAsset Decode(int index, BundleEntry entry, ReadOnlySpan<byte> payload)
    {
        var r = new PayloadReader(payload);
        switch (entry.Kind)
        {
            case AssetKind.Texture:
                var texture = TextureCodec.Read(ref r);
                byte[] pixels;
                if (texture.Encoding == TextureEncoding.Png)
                {
                    var image = PngDecoder.Decode(texture.Data);
                    // The size is stored both in the entry and in the PNG, and the two must agree:
                    // an entry of 64 x 64 holding a 64 x 32 image throws, which Prepare reports as
                    // a decoding failure.
                    if (image.Width != texture.Width || image.Height != texture.Height)
                    {
                        throw new InvalidDataException($"the PNG is {image.Width} x {image.Height}, the entry says {texture.Width} x {texture.Height}");
                    }

                    pixels = image.Rgba;
                }
                else
                {
                    // Other encodings are taken as they are, without conversion.
                    pixels = texture.Data;
                }

                return new PreparedAsset(index, entry, texture, pixels);
            case AssetKind.Sprite:
                return new PreparedAsset(index, entry, SpriteCodec.Read(ref r), null);
            case AssetKind.SpriteAtlas:
                return new PreparedAsset(index, entry, SpriteCodec.ReadAtlas(ref r), null);
            case AssetKind.Mesh:
                return new PreparedAsset(index, entry, MeshCodec.Read(ref r), null);
            case AssetKind.Material:
                return new PreparedAsset(index, entry, MaterialCodec.Read(ref r), null);
            case AssetKind.Shader:
                var shader = SimpleCodecs.ReadShader(ref r);
                // Parsing here keeps the cost off the main thread and turns a parser exception
                // into a load failure naming the asset.
                return new PreparedAsset(index, entry, shader, ShaderParser.Parse(shader.Source, shader.SourceName));
            case AssetKind.Font:
                var ttf = payload.ToArray();
                return new PreparedAsset(index, entry, ttf, FontFile.Parse(ttf));
            case AssetKind.AudioClip:
                return new PreparedAsset(index, entry, SimpleCodecs.ReadAudio(ref r), null);
            case AssetKind.Text:
                return new PreparedAsset(index, entry, payload.ToArray(), null);
            case AssetKind.Template:
            case AssetKind.Scene:
                return new PreparedAsset(index, entry, s_strict.GetString(payload), null);
            case AssetKind.AnimationClip:
                return new PreparedAsset(index, entry, ClipCodec.Read(ref r), null);
            case AssetKind.Manifest:
                return new PreparedAsset(index, entry, SimpleCodecs.ReadManifest(ref r), null);
            case AssetKind.AnimatorController:
                return new PreparedAsset(index, entry, ControllerCodec.Read(ref r), null);
            case AssetKind.Data:
                // Wrapped in its own type, so that it can be told from the bare string of a
                // template or scene.
                return new PreparedAsset(index, entry, new DataAssetText(s_strict.GetString(payload)), null);
            default:
                throw new InvalidDataException($"unknown kind {(byte)entry.Kind}");
        }
    }
}
