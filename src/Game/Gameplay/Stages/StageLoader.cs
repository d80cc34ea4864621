using MergeRoll.Engine.Assets;
using MergeRoll.Engine.Core;

namespace MergeRoll.Game.Gameplay.Stages;

/// <summary>Turns stage files ("Prefabs/Stages/StageN" → Content/Prefabs/Stages/StageN.json) into
/// templates. A file that is malformed or fails validation builds nothing; its problems are logged.</summary>
public static class StageLoader
{
    public const string Prefix = "Prefabs/Stages/";

    public static void Register(ResourceManager resources) =>
        resources.RegisterPrefix(Prefix, path => Load(resources.ContentRoot, path));

    /// <summary>The template for a stage file under the content root; null when there is no such file. A file that
    /// cannot be read or is unsound throws with the reason, which the resource manager logs as a failed load (a
    /// stage that is there but broken must not read as missing).</summary>
    public static Template? Load(string contentRoot, string path)
    {
        var file = Path.Combine(contentRoot, path + ".json");
        if (!File.Exists(file)) return null;
        string text;
        try { text = File.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"the stage file '{file}' could not be read: {e.Message}", e);
        }
        return FromJson(text, path, out var errors)
            ?? throw new InvalidDataException($"the stage file '{file}' is not valid:\n  - " + string.Join("\n  - ", errors));
    }

    /// <summary>Parses and validates stage text; the template builds a fresh stage on every instantiation.</summary>
    public static Template? FromJson(string json, string path, out List<string> errors)
    {
        var def = StageDefinition.Parse(json, out var parseError);
        if (def == null)
        {
            errors = new List<string> { $"the file is not a stage: {parseError}" };
            return null;
        }
        return FromDefinition(def, path, out errors);
    }

    public static Template? FromDefinition(StageDefinition def, string path, out List<string> errors)
    {
        errors = StageValidator.Validate(def);
        if (errors.Count > 0) return null;
        string name = path.Contains('/') ? path[(path.LastIndexOf('/') + 1)..] : path;
        return new Template(path, () => new StageBuilder(def, name).Build());
    }
}
