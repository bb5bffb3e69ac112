/*
 * Checks CircularBuffer against a plain list that serves as its model. Random steps run on both
 * and the contents are compared after each one, so a failure shows at the step that caused it; a
 * second test covers the refusals.
 */
using CsCheck;

namespace Tarnby.Backend.Tests;

public sealed class CircularBufferTests
{
    [Fact]
    public void ItBehavesLikeAListThatDropsAtTheOtherEnd() =>
        Gen.Select(Gen.Int[1, 5], Gen.Int[0, 3].Array[0, 40])
            .Sample(
                (capacity, steps) =>
                {
                    var ring = new CircularBuffer<int>(capacity, [-1]);
                    List<int> list = [-1];
                    foreach (var (item, step) in steps.Index())
                    {
                        if (step == 0)
                        {
                            ring.PushBack(item);
                            // At capacity 2, pushing 1 turns [-1, 0] into [0, 1]: the item at the
                            // front goes.
                            list = [.. list.Append(item).TakeLast(capacity)];
                        }
                        else if (step == 1 || ring.IsEmpty)
                        {
                            // An empty ring also comes here for steps 2 and 3, since popping it
                            // would throw.
                            ring.PushFront(item);
                            list = [.. list.Prepend(item).Take(capacity)];
                        }
                        else
                        {
                            (step == 2 ? ring.PopFront : (Action)ring.PopBack)();
                            list.RemoveAt(step == 2 ? 0 : list.Count - 1);
                        }
                        Assert.Equal(list, ring);
                        Assert.Equal(list, Enumerable.Range(0, ring.Size).Select(i => ring[i]));
                        Assert.True(ring.IsEmpty || (ring.Front(), ring.Back()) == (list[0], list[^1]));
                    }
                }
            );

    [Fact]
    public void ItRefusesWhatItDoesNotHold()
    {
        var empty = new CircularBuffer<int>(3);
        Assert.Throws<InvalidOperationException>(empty.PopBack);
        Assert.Throws<InvalidOperationException>(() => empty.Front());
        // Index 2 is within the capacity of 3 but past the two items held, so the size is the
        // limit.
        Assert.Throws<IndexOutOfRangeException>(() => new CircularBuffer<int>(3, [1, 2])[2]);
        Assert.Throws<ArgumentException>(() => new CircularBuffer<int>(1, [1, 2]));
    }
}
