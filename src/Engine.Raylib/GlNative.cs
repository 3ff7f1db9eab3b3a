using System.Runtime.InteropServices;

namespace Waystone.Engine.Raylib;

/// <summary>
/// The one GL entry point rlgl does not wrap: the depth comparison. It is a GL 1.0 function, exported by
/// every platform's GL library; without it the comparison stays less-or-equal.
/// </summary>
/// <remarks>Main thread, with the window's GL context current.</remarks>
internal static unsafe class GlNative
{
    public const int Never = 0x0200;
    public const int Less = 0x0201;
    public const int Equal = 0x0202;
    public const int LessEqual = 0x0203;
    public const int Greater = 0x0204;
    public const int NotEqual = 0x0205;
    public const int GreaterEqual = 0x0206;
    public const int Always = 0x0207;

    private static readonly delegate* unmanaged<int, void> s_depthFunc = Load();

    public static bool HasDepthFunc => s_depthFunc != null;

    public static void DepthFunc(int function)
    {
        if (s_depthFunc != null)
        {
            s_depthFunc(function);
        }
    }

    private static delegate* unmanaged<int, void> Load()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, out var library) && NativeLibrary.TryGetExport(library, "glDepthFunc", out var function))
            {
                return (delegate* unmanaged<int, void>)function;
            }
        }

        return null;
    }
}
