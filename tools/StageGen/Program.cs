/*
 * Generates each stage, validates it and writes only those without problems, so a rejected stage
 * leaves any earlier file of its number untouched.
 */
using MergeRoll.Game.Gameplay.Stages;

// Writes the generated stages (6 to 50) next to the hand-made teaching stages 1 to 5.
// Usage: dotnet run --project tools/StageGen [-- OUTPUT_DIR]
var outDir = args.Length > 0 ? args[0] : Path.Combine(FindRepoRoot(), "src", "Game", "Content", "Prefabs", "Stages");
int failures = 0;
for (int n = StageGenerator.FirstGenerated; n <= StageGenerator.LastStage; n++)
{
    var def = StageGenerator.Generate(n);
    var problems = StageValidator.Validate(def);
    if (problems.Count > 0)
    {
        failures++;
        Console.Error.WriteLine($"Stage{n}: " + string.Join("; ", problems));
        continue;
    }
    // The output folder must already exist, as nothing here creates it.
    File.WriteAllText(Path.Combine(outDir, $"Stage{n}.json"), def.ToJson() + "\n");
    Console.WriteLine($"Stage{n}: {def.Name}, length {def.Finish!.Z:0}, balls {def.Balls.Count}, ideal number {StageGenerator.IdealNumber(def)}");
}
// One rejected stage makes the exit code 1, even though the others were written.
return failures == 0 ? 0 : 1;

static string FindRepoRoot()
{
    // Climbs from the program's own folder, so the result depends on the working directory only
    // when no parent holds the solution file.
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "MergeRoll.slnx"))) return d.FullName;
    return Directory.GetCurrentDirectory();
}
