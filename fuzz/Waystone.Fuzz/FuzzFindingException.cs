namespace Waystone.Fuzz;

/// <summary>A parser did something no input may make it do: the fuzzer saves the input as a crash.</summary>
public sealed class FuzzFindingException(string message, Exception? inner = null) : Exception(message, inner);
