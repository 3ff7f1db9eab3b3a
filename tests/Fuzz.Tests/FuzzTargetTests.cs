/*
 * Runs FuzzTarget.Run on a 16-byte input with tiny parsers that return, throw or allocate, and
 * checks which of them end in a FuzzFindingException and which pass without any exception.
 */
using Waystone.Fuzz;

namespace Waystone.Fuzz.Tests;

/// <summary>The harness itself: what it lets through and what it reports, so a finding cannot go unseen.</summary>
public sealed class FuzzTargetTests
{
    /// <summary>
    /// The case past the bound works out the limit from its own input length and adds one byte.
    /// </summary>
    public static TheoryData<string, Action<byte[]>, bool> Outcomes() => new()
    {
        { "returns", _ => { }, false },
        { "documented error", _ => throw new InvalidDataException("refused"), false },
        { "documented error's subclass", _ => throw new EndOfStreamException(), false },
        { "undocumented error", _ => throw new InvalidOperationException("unexpected"), true },
        { "allocation past the bound", input => GC.KeepAlive(new byte[FuzzTarget.BaseAllocationBytes + (FuzzTarget.AllocationPerInputByte * input.Length) + 1]), true },
        { "allocation within the bound", _ => GC.KeepAlive(new byte[1 << 20]), false },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Run_ReportsOnlyUndocumentedFailuresAndAllocationPastTheBound(string what, Action<byte[]> parser, bool finding)
    {
        // The listed types cover their subclasses too: EndOfStreamException is accepted because it
        // derives from IOException.
        var target = new FuzzTarget("test", what, parser, typeof(InvalidDataException), typeof(IOException));
        var thrown = Record.Exception(() => target.Run(new byte[16]));
        if (finding)
        {
            Assert.IsType<FuzzFindingException>(thrown);
        }
        else
        {
            Assert.Null(thrown);
        }
    }
}
