/*
 * Writes a MaterialData as payload bytes and reads it back, both in one fixed field order.
 * Properties vary in size: a name and a kind byte come first, and the kind decides which value
 * follows, so the switches in Write and Read must agree case by case. Shader and texture
 * references are delegated to RefCodec.
 */
namespace Waystone.Engine.Bundles;

/// <summary>Material payload: shader name and reference, queue, instancing, keywords, then the property values.</summary>
internal static class MaterialCodec
{
    public static void Write(PayloadWriter w, MaterialData d)
    {
        w.WriteString(d.ShaderName);
        RefCodec.Write(w, d.Shader);
        w.WriteInt32(d.RenderQueue);
        w.WriteBool(d.EnableInstancing);
        w.WriteInt32(d.Keywords.Count);
        foreach (var keyword in d.Keywords)
        {
            w.WriteString(keyword);
        }

        w.WriteInt32(d.Properties.Count);
        foreach (var p in d.Properties)
        {
            w.WriteString(p.Name);
            w.WriteByte((byte)p.Kind);
            // Just the value that matches Kind is stored. Others set on the same property are
            // dropped and come back as their defaults.
            switch (p.Kind)
            {
                case MaterialPropertyKind.Float:
                    w.WriteSingle(p.Float);
                    break;
                case MaterialPropertyKind.Vector:
                    w.WriteVector4(p.Vector);
                    break;
                case MaterialPropertyKind.Texture:
                    RefCodec.Write(w, p.Texture);
                    w.WriteVector2(p.Scale);
                    w.WriteVector2(p.Offset);
                    break;
                case MaterialPropertyKind.Matrix:
                    w.WriteMatrix(p.Matrix);
                    break;
                default:
                    // The name and kind are already in the writer by now, so after this exception
                    // its contents are not a complete payload.
                    throw new ArgumentException($"property '{p.Name}' has kind {p.Kind}");
            }
        }
    }

    public static MaterialData Read(ref PayloadReader r)
    {
        var shaderName = r.ReadString();
        if (shaderName.Length == 0)
        {
            throw new InvalidDataException("a material without a shader name");
        }

        var shader = RefCodec.Read(ref r);
        var queue = r.ReadInt32();
        var instancing = r.ReadBool();
        // An empty keyword still takes one byte, its length.
        var keywordCount = r.ReadCount(1);
        var keywords = new string[keywordCount];
        for (var i = 0; i < keywordCount; i++)
        {
            keywords[i] = r.ReadString();
        }

        // 2 bytes cover the name's length and the kind. The value's size is not known yet, so a
        // value cut short is caught when it is read.
        var count = r.ReadCount(2);
        var properties = new MaterialProperty[count];
        for (var i = 0; i < count; i++)
        {
            var name = r.ReadString();
            var kind = (MaterialPropertyKind)r.ReadByte();
            // Initializers run in the order they are written, so Texture, Scale and Offset must
            // stay in the order Write uses.
            properties[i] = kind switch
            {
                MaterialPropertyKind.Float => new MaterialProperty(name, kind) { Float = r.ReadSingle() },
                MaterialPropertyKind.Vector => new MaterialProperty(name, kind) { Vector = r.ReadVector4() },
                MaterialPropertyKind.Texture => new MaterialProperty(name, kind) { Texture = RefCodec.Read(ref r), Scale = r.ReadVector2(), Offset = r.ReadVector2() },
                MaterialPropertyKind.Matrix => new MaterialProperty(name, kind) { Matrix = r.ReadMatrix() },
                _ => throw new InvalidDataException($"property '{name}' has unknown kind {(byte)kind}"),
            };
        }

        r.ExpectEnd("material");
        return new MaterialData { ShaderName = shaderName, Shader = shader, RenderQueue = queue, EnableInstancing = instancing, Keywords = keywords, Properties = properties };
    }
}
