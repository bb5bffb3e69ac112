using Tarnby.Scripting;

namespace Tarnby.Benchmarks;

/// <summary>What it costs a script to work on a player with 1,000 miners.</summary>
internal static class ScriptBinding
{
    private const string Script = """
        function fill()
          player = protocol.Player()
          local miners = player.miners
          for i = 1, 1000 do
            local m = protocol.MinerData()
            m.id, m.type, m.quality, m.level, m.name, m.status, m.value = i, 2, 3, 4, "MinerName7", true, 50
            m.star, m.locked, m.version, m.gem_level, m.reroll_fail_times, m.level_add, m.level_new = 5, false, 1, 2, 0, 3, i
            miners:Add(m)
          end
        end
        function scan()
          for _, m in ipairs(player.miners) do assert(m.id > 0) end
        end
        function copy() protocol.Player():CopyFrom(player) end
        """;

    public static void Run()
    {
        using var lua = new LuaEnv();
        lua.DoString(Script);
        foreach (var name in new[] { "fill", "scan", "copy" })
        {
            using var function = lua.GetFunction(name)!;
            Figure.Print($"script_{name}_1000_miners_ms", Figure.MedianMilliseconds(1000, () => function.Call()));
        }
        Figure.Print("script_new_interpreter_ms", Figure.MedianMilliseconds(20, () => new LuaEnv().Dispose()));
    }
}
