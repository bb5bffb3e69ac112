using System.Collections;

namespace Tarnby.Backend;

/// <summary>A ring of fixed capacity: a push onto a full ring overwrites the element at the other end.</summary>
public sealed class CircularBuffer<T> : IEnumerable<T>
{
    readonly T[] _buffer;
    int _start;
    int _end;
    int _size;

    public CircularBuffer(int capacity)
        : this(capacity, []) { }

    public CircularBuffer(int capacity, T[] items)
    {
        if (capacity <= 0)
            throw new ArgumentException("Circular buffer cannot have negative or zero capacity.", nameof(capacity));
        ArgumentNullException.ThrowIfNull(items);
        if (items.Length > capacity)
            throw new ArgumentException("Too many items to fit circular buffer", nameof(items));

        _buffer = new T[capacity];
        items.CopyTo(_buffer, 0);
        _size = items.Length;
        _end = _size % capacity;
    }

    public int Capacity => _buffer.Length;
    public int Size => _size;
    public bool IsFull => Size == Capacity;
    public bool IsEmpty => Size == 0;

    /// <summary>Position 0 is the front.</summary>
    public T this[int index]
    {
        get => _buffer[InternalIndex(index)];
        set => _buffer[InternalIndex(index)] = value;
    }

    public T Front() => IsEmpty ? throw NothingToAccess() : _buffer[_start];

    public T Back() => IsEmpty ? throw NothingToAccess() : _buffer[Previous(_end)];

    public void PushBack(T item)
    {
        _buffer[_end] = item;
        _end = Next(_end);
        if (IsFull)
            _start = _end;
        else
            _size++;
    }

    public void PushFront(T item)
    {
        _start = Previous(_start);
        _buffer[_start] = item;
        if (IsFull)
            _end = _start;
        else
            _size++;
    }

    public void PopBack()
    {
        Shrink();
        _end = Previous(_end);
        _buffer[_end] = default!;
    }

    public void PopFront()
    {
        Shrink();
        _buffer[_start] = default!;
        _start = Next(_start);
    }

    /// <summary>The elements from the front up to where the ring wraps.</summary>
    public ArraySegment<T> ArrayOne() => new(_buffer, _start, Math.Min(_size, Capacity - _start));

    /// <summary>The elements after the wrap.</summary>
    public ArraySegment<T> ArrayTwo() => new(_buffer, 0, _size - ArrayOne().Count);

    public T[] ToArray() => [.. ArrayOne(), .. ArrayTwo()];

    public IEnumerator<T> GetEnumerator() => ArrayOne().Concat(ArrayTwo()).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    static InvalidOperationException NothingToAccess() => new("Cannot access an empty buffer.");

    void Shrink() =>
        _size = IsEmpty ? throw new InvalidOperationException("Cannot take elements from an empty buffer.") : _size - 1;

    int Next(int slot) => slot + 1 == Capacity ? 0 : slot + 1;

    int Previous(int slot) => (slot == 0 ? Capacity : slot) - 1;

    int InternalIndex(int index)
    {
        if (IsEmpty)
            throw new IndexOutOfRangeException($"Cannot access index {index}. Buffer is empty");
        if (index < 0 || index >= _size)
            throw new IndexOutOfRangeException($"Cannot access index {index}. Buffer size is {_size}");
        return index < Capacity - _start ? _start + index : _start + index - Capacity;
    }
}
