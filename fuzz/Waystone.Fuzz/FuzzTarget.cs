namespace Waystone.Fuzz;

/// <summary>
/// One parser of outside input under fuzzing. <see cref="Run"/> feeds it an input and lets only the failures it
/// documents pass; anything else escapes, and so does an input that made it allocate past its bound.
/// </summary>
public sealed class FuzzTarget
{
    /// <summary>Allocation allowed per input before the bytes it was given count: room for lookup tables and a decoded image of a few megapixels.</summary>
    public const long BaseAllocationBytes = 64L << 20;

    /// <summary>Allocation allowed per input byte: the expansion of a well-compressed image or data file.</summary>
    public const long AllocationPerInputByte = 64;

    private readonly Action<byte[]> _run;
    private readonly Type[] _documented;

    public FuzzTarget(string name, string description, Action<byte[]> run, params Type[] documented)
    {
        Name = name;
        Description = description;
        _run = run;
        _documented = documented;
    }

    public string Name { get; }

    public string Description { get; }

    /// <summary>Allocation allowed per input byte for this target (<see cref="AllocationPerInputByte"/> unless its format expands more).</summary>
    public long PerInputByte { get; init; } = AllocationPerInputByte;

    public long AllocationLimit(int inputLength) => BaseAllocationBytes + (PerInputByte * inputLength);

    /// <exception cref="FuzzFindingException">The input made the parser fail in a way it does not document, or allocate past its bound.</exception>
    public void Run(byte[] input)
    {
        ArgumentNullException.ThrowIfNull(input);
        var before = GC.GetAllocatedBytesForCurrentThread();
        try
        {
            _run(input);
        }
        catch (Exception ex) when (IsDocumented(ex))
        {
        }
        catch (Exception ex) when (ex is not FuzzFindingException)
        {
            throw new FuzzFindingException($"{Name}: undocumented {ex.GetType().FullName}: {ex.Message}", ex);
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        if (allocated > AllocationLimit(input.Length))
        {
            throw new FuzzFindingException($"{Name}: {allocated} bytes allocated for an input of {input.Length} bytes (bound {AllocationLimit(input.Length)})");
        }
    }

    private bool IsDocumented(Exception ex) => Array.Exists(_documented, t => t.IsInstanceOfType(ex));
}
