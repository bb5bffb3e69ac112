using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using KeraLua;
using static System.FormattableString;

namespace Tarnby.Scripting;

/// <summary>
/// What the calls into one interpreter take. Memory goes through an allocator of our own, which refuses past the
/// limits while script code runs; Lua raises that as "not enough memory". Instructions are counted by a count hook
/// that raises once the call has spent its budget, and from then on at every instruction, so that a protected call
/// inside the script cannot swallow it and go on.
/// </summary>
internal sealed unsafe class Budget : IDisposable
{
    private const string Library = "lua54";

    private readonly ScriptLimits limits;
    private readonly nint state;
    private Account* account;
    private nint countHook;
    private long instructionsLeft;
    private long deadline;
    private int depth;

    /// <summary>Replaces the interpreter's allocator; the blocks it already holds are counted as its own.</summary>
    public Budget(Lua lua, ScriptLimits limits)
    {
        this.limits = limits;
        state = lua.Handle;
        account = (Account*)NativeMemory.AllocZeroed((nuint)sizeof(Account));
        account->MaxLive = limits.MaxBytes;
        account->MaxAllocated = limits.MaxAllocatedBytes;
        account->Live = 1024L * lua.GarbageCollector(LuaGC.Count, 0) + lua.GarbageCollector(LuaGC.Countb, 0);
        lua_setallocf(state, &Allocate, (nint)account);
    }

    /// <summary>Whether the running call has spent its instructions or its time.</summary>
    public bool Spent { get; private set; }

    /// <summary>
    /// Installs the hook, a Lua function made by <paramref name="arm"/> from one that spends a share of the budget
    /// and one that tells whether it is spent, then learns the hook's native side.
    /// </summary>
    public void Arm(Action<NamedFunction, NamedFunction, int> arm)
    {
        arm(
            new NamedFunction("budget", frame => frame.Return(Spend())),
            new NamedFunction("budget spent", frame => frame.Return(Spent)),
            limits.InstructionsPerCheck
        );
        countHook = lua_gethook(state);
    }

    /// <summary>Starts the budget of a call; a call made from inside another shares the outer one's.</summary>
    public void Begin()
    {
        if (depth++ > 0)
            return;
        // A spent budget left the hook on every instruction.
        lua_sethook(state, countHook, (int)LuaHookMask.Count, limits.InstructionsPerCheck);
        Spent = false;
        instructionsLeft = limits.MaxInstructions;
        // A duration of any length, TimeSpan.MaxValue too, is a time that lies ahead.
        var ticks = Math.Min(limits.MaxDuration.TotalSeconds * limits.Clock.TimestampFrequency, long.MaxValue / 2.0);
        deadline = limits.Clock.GetTimestamp() + (long)ticks;
        account->Allocated = 0;
        account->OverAllocated = 0;
        account->Armed = 1;
    }

    /// <summary>Ends the call's budget and names the limit that it went past, if any.</summary>
    /// <param name="outOfMemory">Lua raised "not enough memory" out of the call.</param>
    public string? End(bool outOfMemory)
    {
        if (--depth > 0)
            return null;
        account->Armed = 0;
        return Spent
                ? Invariant(
                    $"the call went past its budget of {limits.MaxInstructions:N0} instructions or {limits.MaxDuration.TotalMilliseconds:N0} ms"
                )
            : account->OverAllocated != 0
                ? Invariant($"the call asked for more than {limits.MaxAllocatedBytes >> 20:N0} MB of memory in all")
            : outOfMemory
                ? Invariant($"the call went past the interpreter's memory limit of {limits.MaxBytes >> 20:N0} MB")
            : null;
    }

    /// <summary>A host function runs: whatever it asks Lua for must be given, since it cannot take an error.</summary>
    public int Suspend()
    {
        var armed = account->Armed;
        account->Armed = 0;
        return armed;
    }

    public void Resume(int armed) => account->Armed = armed;

    /// <summary>After the interpreter has closed, which frees through the allocator.</summary>
    public void Dispose()
    {
        NativeMemory.Free(account);
        account = null;
    }

    private bool Spend()
    {
        if (Spent)
            return true;
        instructionsLeft -= limits.InstructionsPerCheck;
        Spent = instructionsLeft <= 0 || limits.Clock.GetTimestamp() > deadline;
        return Spent;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Account
    {
        public long Live;
        public long MaxLive;
        public long Allocated;
        public long MaxAllocated;

        /// <summary>Not 0 while script code runs, and allocations may be refused.</summary>
        public int Armed;

        /// <summary>Not 0 once the call has been refused for what it asked for in all.</summary>
        public int OverAllocated;
    }

    // Lua's allocation function: a null block has no old size, and a new size of 0 frees. A shrink never fails.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static nint Allocate(nint ud, nint block, nuint oldSize, nuint newSize)
    {
        var account = (Account*)ud;
        var old = block == 0 ? 0 : (long)oldSize;
        if (newSize == 0)
        {
            NativeMemory.Free((void*)block);
            account->Live -= old;
            return 0;
        }
        var growth = (long)newSize - old;
        var counted = growth > 0 && account->Armed != 0;
        if (counted && account->Live + growth > account->MaxLive)
            return 0;
        if (counted && account->Allocated + growth > account->MaxAllocated)
        {
            account->OverAllocated = 1;
            return 0;
        }
        var moved = NativeMemory.Realloc((void*)block, newSize);
        if (moved == null)
            return 0;
        account->Live += growth;
        if (counted)
            account->Allocated += growth;
        return (nint)moved;
    }

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    private static extern void lua_setallocf(
        nint state,
        delegate* unmanaged[Cdecl]<nint, nint, nuint, nuint, nint> allocate,
        nint ud
    );

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    private static extern nint lua_gethook(nint state);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    private static extern void lua_sethook(nint state, nint hook, int mask, int count);
}
