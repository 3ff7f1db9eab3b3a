/*
 * Tests a singly linked ring whose last node points back to its head. Most tests build a list with
 * Ring, apply one operation, then read the items back by index and check that the tail still leads
 * to the head. The error table fixes the exact message each operation raises on an empty list or a
 * bad index.
 */
using Waystone.Client.Util;

namespace Waystone.Client.Tests.Util;

public sealed class LoopLinkTests
{
    [Fact]
    public void Append_BuildsARingFromTheHead()
    {
        var list = Ring("a", "b", "c");

        Assert.Equal(3, list.GetLength());
        Assert.Equal(["a", "b", "c"], Items(list));
        // Index 2 is the last node, so this link closes the ring.
        Assert.Same(list.Head, list[2].next);
        Assert.False(list.IsEmpty());
        Assert.False(list.IsFull());
    }

    /// <summary>
    /// Index 0 replaces the head, and index 3 equals the length, which is allowed and adds at the
    /// end.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { "x", "a", "b", "c" })]
    [InlineData(1, new[] { "a", "x", "b", "c" })]
    [InlineData(3, new[] { "a", "b", "c", "x" })]
    public void Insert_PutsTheItemAtTheIndex(int index, string[] expected)
    {
        var list = Ring("a", "b", "c");

        list.Insert("x", index);

        Assert.Equal(expected, Items(list));
        // Four nodes now, so index 3 is the tail; inserting at either end must repair its link.
        Assert.Same(list.Head, list[3].next);
    }

    /// <summary>
    /// Index 0 moves the head to b and index 2 makes b the tail, so in both cases the closing link
    /// has to change.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { "b", "c" })]
    [InlineData(1, new[] { "a", "c" })]
    [InlineData(2, new[] { "a", "b" })]
    public void Delete_UnlinksTheNodeAndKeepsTheRing(int index, string[] expected)
    {
        var list = Ring("a", "b", "c");

        list.Delete(index);

        Assert.Equal(expected, Items(list));
        Assert.Same(list.Head, list[1].next);
    }

    [Fact]
    public void Delete_OfTheOnlyNode_LeavesIt_AndAnEmptiedListRefillsWithAppend()
    {
        var list = Ring("only");

        list.Delete(0);

        // Deleting the sole node raises no error and removes nothing; Clear is what empties the
        // list.
        Assert.Equal(["only"], Items(list));
        list.Clear();
        // Insert refuses an empty list even at index 0, so refilling must start with Append.
        var insert = Assert.Throws<LoopLinkException>(() => list.Insert("x", 0));
        Assert.Equal(LoopLink<string>.InsertIntoEmptyMessage, insert.Message);
        list.Append("again");
        Assert.Equal(["again"], Items(list));
    }

    [Fact]
    public void Locate_FindsTheFirstEqualValue()
    {
        var list = new LoopLink<int>();
        foreach (var v in new[] { 5, 7, 5, 9 })
        {
            list.Append(v);
        }

        // The value 5 sits at 0 and 2, and the lower index wins; a value not found gives -1
        // instead of an exception.
        Assert.Equal(0, list.Locate(5));
        Assert.Equal(3, list.Locate(9));
        Assert.Equal(-1, list.Locate(4));
    }

    [Fact]
    public void HeadSetter_MakesTheNodeTheOnlyOne()
    {
        var list = Ring("a", "b");
        // The node arrives linked to the old head, so the setter has to overwrite next with the
        // node itself, or the old items would stay in the ring.
        var node = new LoopLinkNode<string>("n") { next = list.Head };

        list.Head = node;

        Assert.Equal(["n"], Items(list));
        Assert.Same(node, node.next);
        Assert.Equal(1, new LoopLink<string>(new LoopLinkNode<string>("z")).GetLength());
    }

    /// <summary>
    /// Insert accepts an index equal to the length, so with two items 3 is its first bad index,
    /// while Delete and reading already fail at 2. On an empty list the indexer and GetItem report
    /// different messages.
    /// </summary>
    public static TheoryData<string, Action<LoopLink<string>>, string> Errors() => new()
    {
        { "empty", l => l.Insert("x", 0), "数据链表为空" },
        { "empty", l => l.Delete(0), "链表为空，没有可清除的项" },
        { "empty", l => _ = l[0], "链表为空" },
        { "empty", l => l.GetItem(0), "索引超出链表长度" },
        { "empty", l => l.Locate("a"), "链表为空" },
        { "two", l => l.Insert("x", 3), "给定索引超出链表长度" },
        { "two", l => l.Insert("x", -1), "给定索引超出链表长度" },
        { "two", l => l.Delete(2), "给定索引超出链表长度" },
        { "two", l => l.Delete(-1), "给定索引超出链表长度" },
        { "two", l => _ = l[2], "索引超出链表长度" },
        { "two", l => _ = l[-1], "索引超出链表长度" },
        { "two", l => l.GetItem(2), "索引超出链表长度" },
    };

    [Theory]
    [MemberData(nameof(Errors))]
    public void Operations_OutsideTheList_RaiseTheirMessage(string start, Action<LoopLink<string>> operation, string message)
    {
        var list = start == "empty" ? new LoopLink<string>() : Ring("a", "b");

        var error = Assert.Throws<LoopLinkException>(() => operation(list));

        Assert.Equal(message, error.Message);
    }

    /// <summary>
    /// Builds the list through Append, starting from an empty one.
    /// </summary>
    private static LoopLink<string> Ring(params string[] items)
    {
        var list = new LoopLink<string>();
        foreach (var item in items)
        {
            list.Append(item);
        }

        return list;
    }

    /// <summary>
    /// Reads by index up to the length, since following next around a ring would not end.
    /// </summary>
    private static string[] Items(LoopLink<string> list) =>
        [.. Enumerable.Range(0, list.GetLength()).Select(list.GetItem)];
}
