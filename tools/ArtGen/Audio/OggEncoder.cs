using System.Diagnostics;
using System.Globalization;

namespace Waystone.ArtGen.Audio;

/// <summary>Encodes WAV files to Ogg Vorbis with the system's oggenc (Debian package vorbis-tools).</summary>
/// <remarks>A fixed stream serial number and quality keep the output the same on every run with the same encoder.</remarks>
internal static class OggEncoder
{
    public const string Tool = "oggenc";

    public const int Quality = 2;

    public const int Serial = 24;

    /// <summary>Encodes a WAV file; the loop's length in sample frames is recorded as comments for players that loop exactly.</summary>
    public static byte[] Encode(string wavPath, string title, int loopFrames)
    {
        var output = Path.ChangeExtension(wavPath, ".ogg");
        var start = new ProcessStartInfo(Tool)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var arg in (string[])["--quiet", "-q", Quality.ToString(CultureInfo.InvariantCulture), "--serial", Serial.ToString(CultureInfo.InvariantCulture),
            "-c", "TITLE=" + title, "-c", "LOOPSTART=0", "-c", "LOOPLENGTH=" + loopFrames.ToString(CultureInfo.InvariantCulture), "-o", output, wavPath])
        {
            start.ArgumentList.Add(arg);
        }

        Process process;
        try
        {
            process = Process.Start(start) ?? throw new ArtGenException($"{Tool} did not start");
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            throw new ArtGenException($"{Tool} was not found ({ex.Message}); install the vorbis-tools package", ex);
        }

        using (process)
        {
            var errors = process.StandardError.ReadToEndAsync();
            process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            if (process.ExitCode != 0)
            {
                throw new ArtGenException($"{Tool} failed on {wavPath} (exit {process.ExitCode}): {errors.Result.Trim()}");
            }
        }

        return File.ReadAllBytes(output);
    }
}
