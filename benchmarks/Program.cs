using Tarnby.Benchmarks;

// One line a subject. Each prints its figures with Figure.Print.
var subjects = new Dictionary<string, Action>
{
    ["scripting"] = ScriptBinding.Run,
    ["fight"] = FightReplay.Run,
    ["operation"] = Operations.Upgrade,
    ["sync"] = Operations.Sync,
    ["frame"] = Frames.Busy,
    ["start"] = Frames.Start,
    ["list"] = MinerList.Run,
    ["pace"] = Playing.Pace,
    ["guide"] = Playing.GuideRelaunches,
    ["monkey"] = Playing.Monkeys,
    ["kills"] = Killing.Run,
    ["handover"] = Handover.Run,
    ["quit"] = Quitting.Run,
    ["faults"] = Faults.Run,
    ["known"] = KnownAddressRoom.Run,
    ["unplayed"] = UnplayedRoom.Run,
    ["made"] = MadeTodayRoom.Run,
    ["door"] = FullDoor.Run,
    ["codes"] = FullCodes.Run,
    ["room"] = FullRoom.Run,
    ["places"] = FullPlaces.Run,
    ["siege"] = Siege.Run,
    ["sweep"] = () => Siege.Sweep([]),
    ["window"] = Window.Memory,
    ["music"] = Window.Music,
};

// The sweep of attacks takes the names of those to run; each attack runs in a process of its own.
if (args is ["sweep", .. var attacks])
{
    Siege.Sweep(attacks);
    return 0;
}
if (args is ["attack", .. var attack])
    return Siege.Attack(attack);

if (args.FirstOrDefault(name => !subjects.ContainsKey(name)) is { } unknown)
{
    Console.Error.WriteLine($"Unknown benchmark \"{unknown}\". There are: {string.Join(", ", subjects.Keys)}.");
    return 2;
}
if (args is [var only])
{
    subjects[only]();
    return 0;
}

// The game's services are static, so every subject gets a process of its own.
var failed = false;
foreach (var name in args.Length > 0 ? args : [.. subjects.Keys])
{
    using var run = System.Diagnostics.Process.Start(Environment.ProcessPath!, [name]);
    run.WaitForExit();
    failed |= run.ExitCode != 0;
}
return failed ? 1 : 0;
