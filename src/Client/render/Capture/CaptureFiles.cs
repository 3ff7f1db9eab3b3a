using Waystone.Engine.Assets;

namespace Waystone.Client.Render.Capture;

/// <summary>Checks and writes the image files of screen captures.</summary>
internal static class CaptureFiles
{
    /// <summary>Prefix of the scaled copy saved beside a capture.</summary>
    public const string ScaledPrefix = "s_";

    /// <summary>Longest file name accepted, in characters (common file systems stop at 255 bytes).</summary>
    public const int MaxFileNameLength = 200;

    private const string PngExtension = ".png";

    /// <summary>Why <paramref name="fileName"/> cannot name a file inside the capture folder, or null when it can.</summary>
    public static string? Reject(string? fileName)
    {
        if (string.IsNullOrWhiteSpace(fileName))
        {
            return "the file name is empty";
        }

        if (fileName.Length > MaxFileNameLength)
        {
            return $"the file name is longer than {MaxFileNameLength} characters";
        }

        if (fileName is "." or ".." || fileName.EndsWith('.') || fileName.EndsWith(' '))
        {
            return "the file name is not a file";
        }

        foreach (var c in fileName)
        {
            // Separators would leave the folder; control characters and the reserved ones break other file systems.
            if (c is '/' or '\\' or ':' or '*' or '?' or '"' or '<' or '>' or '|' || char.IsControl(c))
            {
                return "the file name holds a path separator or a reserved character";
            }
        }

        return null;
    }

    /// <summary>PNG for names ending ".png" (lossless), JPEG for every other name.</summary>
    public static byte[] Encode(Texture2D texture, string fileName) =>
        fileName.EndsWith(PngExtension, StringComparison.OrdinalIgnoreCase) ? texture.EncodeToPNG() : texture.EncodeToJPG();

    /// <summary>Writes through a side file moved into place, so a failed write never leaves a cut image under the name.</summary>
    public static void Write(string path, byte[] bytes)
    {
        var side = path + ".part";
        try
        {
            File.WriteAllBytes(side, bytes);
            File.Move(side, path, overwrite: true);
        }
        catch
        {
            TryDelete(side);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
