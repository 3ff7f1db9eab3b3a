namespace Waystone.Scripting.Generator;

/// <summary>What one [CallOverloads] type asks for; a value, so unchanged requests stay cached between edits.</summary>
internal sealed record CallRequest(string Namespace, string TypeName, int Kind, int MaxArguments);
