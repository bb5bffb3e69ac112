using System.Runtime.Loader;
using HarmonyLib;

namespace Tarnby.Backend;

/// <summary>A patch is an assembly whose Harmony patch classes replace the game's methods for the rest of the run.</summary>
static class PatchRuntime
{
    const string Id = "tarnby.patch";

    /// <summary>Applies every patch of the assembly, or none.</summary>
    public static void Load(Stream patch)
    {
        var harmony = new Harmony(Id);
        // A context of its own, so that a failed or repeated load leaves no assembly name taken.
        var assembly = new AssemblyLoadContext(Id).LoadFromStream(patch);
        harmony.UnpatchAll(Id);
        try
        {
            harmony.PatchAll(assembly);
        }
        catch
        {
            harmony.UnpatchAll(Id);
            throw;
        }
    }
}
