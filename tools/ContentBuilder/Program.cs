/*
 * Runs the three builders into one target folder, which Output empties first, and exits with 0, 1
 * for a content mistake or 2 for wrong arguments.
 */
using Tarnby.ContentBuilder;

if (args is not [var source, var target])
{
    Console.Error.WriteLine("usage: ContentBuilder SOURCE TARGET");
    return 2;
}

try
{
    var output = new Output(target);
    Translations.Build(Path.Combine(source, "text"), output);
    SharedTuning.Build(Path.Combine(source, "tables"), output);
    DefinitionTables.Build(Path.Combine(source, "tables"), output);
    return 0;
}
catch (ContentException error)
{
    Console.Error.WriteLine($"{Path.GetFullPath(error.File)}: error CONTENT: {error.Message}");
    return 1;
}
