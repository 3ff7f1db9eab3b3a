using System.Globalization;

namespace Waystone.Client.Core;

/// <summary>
/// The client's event bus keyed by 64-bit floating-point ids (the number type scripts use). Every listener
/// of one id must share one callback type; misuse is reported on the logger's error channel.
/// </summary>
/// <remarks>Main thread only; worker threads post through the main-thread dispatcher first.</remarks>
public static class Messager
{
    private const string ErrorColor = "red";

    /// <summary>The registered chains by id; an id can map to an empty entry after a rejected first registration.</summary>
    public static IReadOnlyDictionary<double, Delegate?> eventDic => Events;

    private static Dictionary<double, Delegate?> Events => ClientServices.Current.Messages;

    public static void AddListener(double id, Callback h) => Add(id, h);

    public static void AddListener<T>(double id, Callback<T> h) => Add(id, h);

    public static void AddListener<T, U>(double id, Callback<T, U> h) => Add(id, h);

    public static void AddListener<T, U, V>(double id, Callback<T, U, V> h) => Add(id, h);

    public static void AddListener<T, U, V, W>(double id, Callback<T, U, V, W> h) => Add(id, h);

    public static void RemoveListener(double id, Callback h) => Remove(id, h);

    public static void RemoveListener<T>(double id, Callback<T> h) => Remove(id, h);

    public static void RemoveListener<T, U>(double id, Callback<T, U> h) => Remove(id, h);

    public static void RemoveListener<T, U, V>(double id, Callback<T, U, V> h) => Remove(id, h);

    public static void RemoveListener<T, U, V, W>(double id, Callback<T, U, V, W> h) => Remove(id, h);

    public static void Broadcast(double id)
    {
        if (Resolve<Callback>(id, out var chain))
        {
            chain();
        }
    }

    public static void Broadcast<T>(double id, T a1)
    {
        if (Resolve<Callback<T>>(id, out var chain))
        {
            chain(a1);
        }
    }

    public static void Broadcast<T, U>(double id, T a1, U a2)
    {
        if (Resolve<Callback<T, U>>(id, out var chain))
        {
            chain(a1, a2);
        }
    }

    public static void Broadcast<T, U, V>(double id, T a1, U a2, V a3)
    {
        if (Resolve<Callback<T, U, V>>(id, out var chain))
        {
            chain(a1, a2, a3);
        }
    }

    public static void Broadcast<T, U, V, W>(double id, T a1, U a2, V a3, W a4)
    {
        if (Resolve<Callback<T, U, V, W>>(id, out var chain))
        {
            chain(a1, a2, a3, a4);
        }
    }

    public static void AddListenerInt(double id, Callback<int> h) => Add(id, h);

    public static void RemoveListenerInt(double id, Callback<int> h) => Remove(id, h);

    public static void BroadcastInt(double id, int a1) => Broadcast(id, a1);

    public static void AddListenerTwoInt(double id, Callback<int, int> h) => Add(id, h);

    public static void RemoveListenerTwoInt(double id, Callback<int, int> h) => Remove(id, h);

    public static void BroadcastTwoInt(double id, int a1, int a2) => Broadcast(id, a1, a2);

    public static void AddListenerThreeInt(double id, Callback<int, int, int> h) => Add(id, h);

    public static void RemoveListenerThreeInt(double id, Callback<int, int, int> h) => Remove(id, h);

    public static void BroadcastThreeInt(double id, int a1, int a2, int a3) => Broadcast(id, a1, a2, a3);

    public static void AddListenerTwoShort(double id, Callback<short, short> h) => Add(id, h);

    public static void RemoveListenerTwoShort(double id, Callback<short, short> h) => Remove(id, h);

    public static void BroadcastTwoShort(double id, short a1, short a2) => Broadcast(id, a1, a2);

    public static void AddListenerThreeParam(double id, Callback<int, short, short> h) => Add(id, h);

    public static void RemoveListenerThreeParam(double id, Callback<int, short, short> h) => Remove(id, h);

    public static void BroadcastThreeParam(double id, int a1, short a2, short a3) => Broadcast(id, a1, a2, a3);

    public static void AddListenerString(double id, Callback<string> h) => Add(id, h);

    public static void RemoveListenerString(double id, Callback<string> h) => Remove(id, h);

    public static void BroadcastString(double id, string a1) => Broadcast(id, a1);

    public static void AddListenerBool(double id, Callback<bool> h) => Add(id, h);

    public static void RemoveListenerBool(double id, Callback<bool> h) => Remove(id, h);

    public static void BroadcastBool(double id, bool a1) => Broadcast(id, a1);

    public static void ClearEventDic() => Events.Clear();

    /// <summary>
    /// The display number of an id: the upper half of its IEEE-754 bit pattern as a signed 32-bit number,
    /// or the lower half when the upper half is zero (1086556160 for 10000).
    /// </summary>
    public static int GetMessageName(double id)
    {
        var bits = BitConverter.DoubleToInt64Bits(id);
        var upper = unchecked((int)(bits >> 32));
        return upper != 0 ? upper : unchecked((int)bits);
    }

    internal static string CallbackTypeName(Type type)
    {
        if (!type.IsGenericType)
        {
            return type.Name;
        }

        var name = type.Name[..type.Name.IndexOf('`', StringComparison.Ordinal)];
        return $"{name}<{string.Join(", ", type.GetGenericArguments().Select(CallbackTypeName))}>";
    }

    private static void Add(double id, Delegate? h)
    {
        var events = Events;
        if (!events.TryGetValue(id, out var existing))
        {
            events[id] = null;
        }

        if (existing is not null && h is not null && existing.GetType() != h.GetType())
        {
            var message = $"{Number(id)} 消息参数{CallbackTypeName(existing.GetType())}类型不一致, 应该为： {CallbackTypeName(h.GetType())}\n";
            Loger.Error(message, ErrorColor);
            throw new InvalidOperationException(message);
        }

        events[id] = Delegate.Combine(existing, h);
    }

    private static void Remove(double id, Delegate h)
    {
        var events = Events;
        if (!events.TryGetValue(id, out var existing))
        {
            return;
        }

        if (existing is null)
        {
            Loger.Error($"{Number(id)} 消息没有回调方法! \n", ErrorColor);
            return;
        }

        if (existing.GetType() != h.GetType())
        {
            Loger.Error($"{Number(id)} 消息回调参数类型不一致，应该为：{CallbackTypeName(h.GetType())}\n", ErrorColor);
            return;
        }

        var rest = Delegate.Remove(existing, h);
        if (rest is null)
        {
            events.Remove(id);
        }
        else
        {
            events[id] = rest;
        }
    }

    private static bool Resolve<TCallback>(double id, out TCallback chain)
        where TCallback : Delegate
    {
        chain = null!;
        if (!Events.TryGetValue(id, out var entry))
        {
            return false;
        }

        // Exact type, not assignability: the callback family is contravariant.
        if (entry is not null && entry.GetType() == typeof(TCallback))
        {
            chain = (TCallback)entry;
            return true;
        }

        Loger.Error($"Message LogError: {GetMessageName(id)} 消息的回调方法为空!\n", ErrorColor);
        return false;
    }

    private static string Number(double id) => id.ToString(CultureInfo.InvariantCulture);
}
