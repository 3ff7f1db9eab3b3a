namespace Waystone.Scripting.Modules.Pb;

/// <summary>
/// "pb.io": binary reads and writes of whole files and of the standard streams. Failures return
/// nil and the message, as io does. Paths are the script's to choose, like io.open's.
/// </summary>
internal sealed class PbIoModule(PbData data, ScriptModulesOptions options)
{
    public ScriptModule Create() => new()
    {
        { "read", Read },
        { "write", Write },
        { "dump", Dump },
    };

    /// <summary>io.read([file]): all bytes of the file, or of standard input.</summary>
    private int Read(LuaStack stack)
    {
        try
        {
            byte[] bytes;
            if (stack.IsNil(1))
            {
                using var input = options.StandardInput();
                using var copy = new MemoryStream();
                input.CopyTo(copy);
                bytes = copy.ToArray();
            }
            else
            {
                bytes = File.ReadAllBytes(stack.ToString(1)!);
            }

            stack.PushBytes(bytes);
            return 1;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Failure(stack, exception);
        }
    }

    /// <summary>io.write(...): the arguments' bytes to standard output.</summary>
    private int Write(LuaStack stack)
    {
        try
        {
            var output = options.StandardOutput();
            for (var i = 1; i <= stack.Count; i++)
            {
                output.Write(data.Bytes(stack, i));
            }

            output.Flush();
            stack.PushBoolean(true);
            return 1;
        }
        catch (Exception exception) when (exception is IOException or NotSupportedException or ObjectDisposedException)
        {
            return Failure(stack, exception);
        }
    }

    /// <summary>io.dump(file, ...): the arguments' bytes as the whole file.</summary>
    private int Dump(LuaStack stack)
    {
        var path = stack.ToString(1) ?? throw new ScriptArgumentException(1, "file name", "nil");
        try
        {
            using var file = File.Create(path);
            for (var i = 2; i <= stack.Count; i++)
            {
                file.Write(data.Bytes(stack, i));
            }

            stack.PushBoolean(true);
            return 1;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Failure(stack, exception);
        }
    }

    private static int Failure(LuaStack stack, Exception exception)
    {
        stack.PushNil();
        stack.PushString(exception.Message);
        return 2;
    }
}
