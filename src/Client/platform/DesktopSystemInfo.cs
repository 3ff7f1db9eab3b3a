using System.Runtime.InteropServices;

namespace Waystone.Client.Platform;

/// <summary>Device facts of the machine the client runs on, for the device queries that the engine answers on a phone.</summary>
/// <remarks>Values are read once; any thread.</remarks>
internal static class DesktopSystemInfo
{
    private const long BytesPerMegabyte = 1024 * 1024;

    // Linux names the machine model here; other systems fall back to a generic model.
    private const string LinuxProductNameFile = "/sys/devices/virtual/dmi/id/product_name";

    private const string GenericModel = "Desktop";

    private static readonly Lazy<string> s_deviceModel = new(ReadDeviceModel);

    public static string DeviceModel => s_deviceModel.Value;

    public static int SystemMemoryMegabytes => (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / BytesPerMegabyte);

    public static string OperatingSystem => RuntimeInformation.OSDescription;

    private static string ReadDeviceModel()
    {
        try
        {
            if (System.OperatingSystem.IsLinux() && File.Exists(LinuxProductNameFile))
            {
                var name = File.ReadAllText(LinuxProductNameFile).Trim();
                if (name.Length > 0)
                {
                    return name;
                }
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }

        return GenericModel;
    }
}
