using MergeRoll.Engine;

namespace MergeRoll.Game;

/// <summary>Turns stage files ("Prefabs/Stages/StageN" → Content/Prefabs/Stages/StageN.json) into
/// templates. A file that is malformed or fails validation builds nothing; its problems are logged.</summary>
public static class StageLoader
{
    public const string Prefix = "Prefabs/Stages/";

    public static void Register(ResourceManager resources) =>
        resources.RegisterPrefix(Prefix, path => Load(resources.ContentRoot, path));

    /// <summary>The template for a stage file under the content root; null when missing or unsound.</summary>
    public static Template? Load(string contentRoot, string path)
    {
        var file = Path.Combine(contentRoot, path + ".json");
        if (!File.Exists(file)) return null;
        string text;
        try { text = File.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Warn($"Stage '{path}' could not be read: {e.Message}");
            return null;
        }
        var template = FromJson(text, path, out var errors);
        if (template == null) Warn($"Stage '{path}' is not valid:\n  - " + string.Join("\n  - ", errors));
        return template;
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

    private static void Warn(string text) => EngineHost.CurrentOrNull?.Log.Warning(text);
}
