/*
 * Embeds an optional asset reference in a larger payload; fields carry no tags, so Write and Read
 * must keep the same order.
 */
namespace Waystone.Engine.Bundles;

/// <summary>Asset references inside payloads: a presence flag, then bundle, name and kind.</summary>
internal static class RefCodec
{
    public static void Write(PayloadWriter w, AssetRef? reference)
    {
        w.WriteBool(reference is not null);
        if (reference is not null)
        {
            w.WriteString(reference.Bundle);
            w.WriteString(reference.Name);
            w.WriteByte((byte)reference.Kind);
        }
    }

    public static AssetRef? Read(ref PayloadReader r)
    {
        if (!r.ReadBool())
        {
            return null;
        }

        var bundle = r.ReadString();
        var name = r.ReadString();
        var kind = (AssetKind)r.ReadByte();
        // The cast accepts any byte, so an undefined kind is caught only here. An empty asset name
        // is refused too, while an empty bundle name passes.
        if (!Enum.IsDefined(kind) || name.Length == 0)
        {
            throw new InvalidDataException($"a reference to '{name}' of kind {(byte)kind} is not valid");
        }

        return new AssetRef(bundle, name, kind);
    }

    public static AssetRef ReadRequired(ref PayloadReader r) => Read(ref r) ?? throw new InvalidDataException("a required reference is missing");
}
