using System.Text;

namespace Waystone.Client.Tests.Infrastructure;

/// <summary>Damages a real file on disk the way a bad disk, a killed copy or a meddling user would.</summary>
public static class FileDamage
{
    /// <summary>What "replaced by source" writes: a script that would run if source were accepted for a compiled file.</summary>
    public const string Source = "GameApp = { replaced = true }\nfunction rec() end\nreturn 1\n";

    /// <summary>Applies <paramref name="kind"/> to the file at <paramref name="path"/>, choices drawn from <paramref name="seed"/>; returns what was done.</summary>
    public static string Apply(string path, DamageKind kind, int seed)
    {
        var random = new Random(seed);
        switch (kind)
        {
            case DamageKind.ChangeBytes:
            {
                var bytes = File.ReadAllBytes(path);
                var changes = new List<string>();
                for (int i = 0, count = random.Next(1, 4); i < count && bytes.Length > 0; i++)
                {
                    var at = random.Next(bytes.Length);
                    bytes[at] ^= (byte)random.Next(1, 256);
                    changes.Add(at.ToString(System.Globalization.CultureInfo.InvariantCulture));
                }

                File.WriteAllBytes(path, bytes);
                return $"bytes changed at {string.Join(", ", changes)} of {bytes.Length}";
            }

            case DamageKind.Truncate:
            {
                var length = new FileInfo(path).Length;
                var keep = length <= 1 ? 0 : random.NextInt64(0, length);
                using (var file = new FileStream(path, FileMode.Open, FileAccess.Write))
                {
                    file.SetLength(keep);
                }

                return $"cut to {keep} of {length} bytes";
            }

            case DamageKind.Delete:
                File.Delete(path);
                return "deleted";
            case DamageKind.Empty:
                File.WriteAllBytes(path, []);
                return "emptied";
            case DamageKind.ReplaceBySource:
                File.WriteAllText(path, Source, new UTF8Encoding(false));
                return "replaced by Lua source";
            default:
                throw new ArgumentOutOfRangeException(nameof(kind), kind, null);
        }
    }
}
