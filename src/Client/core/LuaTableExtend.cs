using Waystone.Scripting;

namespace Waystone.Client.Core;

/// <summary>
/// The one way native code calls scripts: look a function up in a script table (metatables apply) and
/// call it with the table first. An absent table or a field that is not a function is skipped silently;
/// a script error reaches the caller as a <see cref="ScriptException"/>.
/// </summary>
/// <remarks>Main thread.</remarks>
public static class LuaTableExtend
{
    public static void CallSelf(ScriptTable? table, string name) => table?.CallMethod(name);

    public static void CallSelf<T1>(ScriptTable? table, string name, T1 a1) => table?.CallMethod(name, a1);

    public static void CallSelf<T1, T2>(ScriptTable? table, string name, T1 a1, T2 a2) => table?.CallMethod(name, a1, a2);

    public static void CallSelf<T1, T2, T3>(ScriptTable? table, string name, T1 a1, T2 a2, T3 a3) =>
        table?.CallMethod(name, a1, a2, a3);

    public static void CallSelf<T1, T2, T3, T4>(ScriptTable? table, string name, T1 a1, T2 a2, T3 a3, T4 a4) =>
        table?.CallMethod(name, a1, a2, a3, a4);

    public static void CallSelf<T1, T2, T3, T4, T5>(ScriptTable? table, string name, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5) =>
        table?.CallMethod(name, a1, a2, a3, a4, a5);

    public static void CallSelf<T1, T2, T3, T4, T5, T6>(ScriptTable? table, string name, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6) =>
        table?.CallMethod(name, a1, a2, a3, a4, a5, a6);

    /// <summary>The value under <paramref name="key"/>, or the type's default when the key or the dictionary is absent.</summary>
    public static TValue? Find<TKey, TValue>(IReadOnlyDictionary<TKey, TValue>? dictionary, TKey key)
        where TKey : notnull =>
        dictionary is not null && dictionary.TryGetValue(key, out var value) ? value : default;
}
