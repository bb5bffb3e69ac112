using KeraLua;
using static Tarnby.Scripting.QuickCalls;

namespace Tarnby.Scripting;

/// <summary>
/// The host objects that one interpreter's scripts hold. A script holds a handle, a userdata with a slot number in
/// it. An object has one handle at a time, so <c>==</c> and table keys go by identity; collecting it frees the slot.
/// </summary>
internal sealed unsafe class ObjectTable
{
    private readonly List<(object? Target, string? Origin)> slots = [];
    private readonly Stack<int> freeSlots = [];
    private readonly Dictionary<object, int> slotOf = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Type, int> metatables = [];

    /// <summary>A Lua table from slot to handle that does not keep the handles alive.</summary>
    private readonly int handles;

    public ObjectTable(Frame main)
    {
        main.PushSnippet("return setmetatable({}, { __mode = 'v' })");
        handles = main.Lua.Ref(LuaRegistry.Index);
    }

    public int Count => slots.Count - freeSlots.Count;

    /// <summary>The object behind the value at that index; null when the value is no handle.</summary>
    public object? Find(Lua lua, int index) => SlotAt(lua, index) is var slot and >= 0 ? slots[slot].Target : null;

    /// <summary>The field that a list or map was read from, for error messages.</summary>
    public string? Origin(Lua lua, int index) => SlotAt(lua, index) is var slot and >= 0 ? slots[slot].Origin : null;

    public void Push(Frame frame, object target, string? origin = null)
    {
        var lua = frame.Lua;
        lua.RawGetInteger(LuaRegistry.Index, handles);
        if (!TryPushExisting(lua, target))
            PushNew(frame, target, origin);
        lua.Replace(-2);
    }

    /// <summary>The <c>__gc</c> of every handle.</summary>
    public int Release(Frame frame)
    {
        var slot = SlotAt(frame.Lua, 1);
        if (slot < 0 || slots[slot].Target is not { } target)
            return 0;

        // The object may have been given a new handle while this one waited for its finalizer.
        if (slotOf.GetValueOrDefault(target, -1) == slot)
            slotOf.Remove(target);
        slots[slot] = default;
        freeSlots.Push(slot);
        *(int*)frame.Lua.ToUserData(1) = -1;
        return 0;
    }

    private static int SlotAt(Lua lua, int index) =>
        lua_touserdata(lua.Handle, index) is var block and not null && lua_rawlen(lua.Handle, index) == sizeof(int)
            ? *(int*)block
            : -1;

    private bool TryPushExisting(Lua lua, object target)
    {
        if (!slotOf.TryGetValue(target, out var slot))
            return false;
        if (lua.RawGetInteger(-1, slot + 1) != LuaType.Nil)
            return true;
        lua.Pop(1);
        return false;
    }

    private void PushNew(Frame frame, object target, string? origin)
    {
        var lua = frame.Lua;
        var block = (int*)lua.NewIndexedUserData(sizeof(int), 0);
        PushMetatable(frame, target.GetType());
        lua.SetMetaTable(-2);

        if (!freeSlots.TryPop(out var slot))
        {
            slot = slots.Count;
            slots.Add(default);
        }
        slots[slot] = (target, origin);
        slotOf[target] = *block = slot;
        lua.PushCopy(-1);
        lua.RawSetInteger(-3, slot + 1);
    }

    private void PushMetatable(Frame frame, Type type)
    {
        if (!metatables.TryGetValue(type, out var reference))
        {
            Binding.For(type).PushMetatable(frame);
            metatables[type] = reference = frame.Lua.Ref(LuaRegistry.Index);
        }
        frame.Lua.RawGetInteger(LuaRegistry.Index, reference);
    }
}
