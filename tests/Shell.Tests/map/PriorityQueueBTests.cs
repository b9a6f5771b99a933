/*
 * Checks the order in which PriorityQueueB hands back integer indices. The queue holds the indices
 * only; the comparer looks their priorities up in a keys array owned by the test.
 */
using Shell.Map;

namespace Shell.Tests.Map;

public class PriorityQueueBTests
{
    [Fact]
    public void Pops_smallest_first_and_minus_one_when_empty()
    {
        var keys = new[] { 5f, 3f, 9f, 1f, 3f, 7f, 0f, 8f };
        var queue = new PriorityQueueB((a, b) => keys[a] < keys[b], new int[keys.Length]);
        // Slot 0 holds the marker -1 and is counted, so an empty queue has Count 1.
        Assert.Equal(1, queue.Count);
        Assert.Equal(-1, queue.a[0]);
        Assert.Equal(-1, queue.Pop());
        Assert.Equal(1, queue.Count);

        for (int i = 0; i < keys.Length; i++) queue.Push(i);
        Assert.Equal(keys.Length + 1, queue.Count);

        var popped = new List<float>();
        for (int i = 0; i < keys.Length; i++) popped.Add(keys[queue.Pop()]);
        Assert.Equal(keys.OrderBy(k => k), popped);
        Assert.Equal(-1, queue.Pop());
        Assert.Equal(-1, queue.Pop());
        Assert.Equal(1, queue.Count);
    }

    [Fact]
    public void Full_buffer_grows_instead_of_overflowing()
    {
        var rng = new Random(3);
        var keys = Enumerable.Range(0, 50).Select(_ => (float)rng.Next(20)).ToArray();
        var queue = new PriorityQueueB((a, b) => keys[a] < keys[b], new int[4]);
        // Indices pushed twice, as a search does when it reopens a node.
        for (int i = 0; i < keys.Length; i++) { queue.Push(i); queue.Push(i); }
        // One hundred pushes plus slot 0 need 101 places, starting from 4.
        Assert.True(queue.a.Length > 100);

        var popped = new List<float>();
        // Index 0 is a valid entry, so only a negative result ends the loop.
        for (int v; (v = queue.Pop()) >= 0;) popped.Add(keys[v]);
        Assert.Equal(keys.Concat(keys).OrderBy(k => k), popped);
    }
}
