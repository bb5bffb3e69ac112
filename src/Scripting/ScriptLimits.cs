namespace Tarnby.Scripting;

/// <summary>
/// What one call into the scripts may take before it fails as a script error. Rules come from a download, and a rule
/// that loops or hoards must not stall or exhaust the process that runs it. The defaults sit far above what the
/// game's largest operations take, so that a device and the server that replays its operations agree on every
/// honest one.
/// </summary>
public sealed record ScriptLimits
{
    /// <summary>The memory that the interpreter may hold while a call runs, the loaded scripts included.</summary>
    public long MaxBytes { get; init; } = 64 << 20;

    /// <summary>
    /// The memory that one call may ask for in all, freed or not, so that a loop that makes large strings and drops
    /// them ends too.
    /// </summary>
    public long MaxAllocatedBytes { get; init; } = 1L << 30;

    /// <summary>Lua instructions that one call may run, the functions it calls included.</summary>
    public long MaxInstructions { get; init; } = 50_000_000;

    /// <summary>
    /// The time that one call may run, for the instructions that cost more than others. It is looked at with the
    /// count of instructions, so a single call of a library function is not cut short.
    /// </summary>
    public TimeSpan MaxDuration { get; init; } = TimeSpan.FromSeconds(10);

    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>How often the running count is looked at; a call runs at most this many past its budget.</summary>
    public int InstructionsPerCheck { get; init; } = 10_000;
}
