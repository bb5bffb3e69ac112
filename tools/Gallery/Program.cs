/*
 * Picks scenes by name and runs each in a child process, three at a time; a child is this same
 * program, called with one full scene name, which it renders itself.
 */
using Tarnby.Engine;
using Tarnby.Gallery;

// Renders scenes to PNG files without a display.
if (args is not [var folder, .. var patterns])
{
    Console.WriteLine("usage: Gallery FOLDER [SCENE...]   (a scene's name, or the start of it; none for all)");
    Console.WriteLine(string.Join('\n', Scenes.All.Keys));
    return 2;
}

var chosen = Scenes
    .All.Keys.Where(name => patterns is [] || patterns.Any(start => name.StartsWith(start, StringComparison.Ordinal)))
    .ToList();
// A full name ends the recursion: "mine-1a" is rendered here, while "mine" starts a child for each
// match.
var exact = patterns is [var only] && Scenes.All.ContainsKey(only);
if (!exact)
    return chosen.Count > 0 && chosen.AsParallel().WithDegreeOfParallelism(3).Select(RunAlone).Sum() == 0 ? 0 : 1;

using var host = new HeadlessHost();
using var studio = new Studio(host, Directory.CreateDirectory(folder).FullName);
Scenes.All[patterns[0]](studio);
foreach (var exception in host.Exceptions.Distinct())
    Console.Error.WriteLine(exception);
return host.Exceptions.Any() ? 1 : 0;

// The game's services are static, so every scene gets a process of its own.
int RunAlone(string scene)
{
    using var run = System.Diagnostics.Process.Start(Environment.ProcessPath!, [folder, scene]);
    run.WaitForExit();
    // Made positive so that codes such as -1 and 1 cannot add up to zero and pass for success.
    return Math.Abs(run.ExitCode);
}
