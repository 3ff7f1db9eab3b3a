namespace Waystone.Client.Core;

// The message bus's callback family: one delegate type per argument count, so a chain's type says its signature.
public delegate void Callback();

public delegate void Callback<in T>(T arg1);

public delegate void Callback<in T, in U>(T arg1, U arg2);

public delegate void Callback<in T, in U, in V>(T arg1, U arg2, V arg3);

public delegate void Callback<in T, in U, in V, in W>(T arg1, U arg2, V arg3, W arg4);
