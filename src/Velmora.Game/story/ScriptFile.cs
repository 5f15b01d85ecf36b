using System.Globalization;
using System.Reflection;
using YamlDotNet.RepresentationModel;

namespace Velmora.Game;

/// <summary>The four name plates the scripts use.</summary>
public static class Speakers
{
    public const string Touya = "トウヤ";
    public const string Nell = "ネル";
    public const string Odan = "尾段";
    public const string Unseen = "????";

    /// <summary>The word a script file uses for a spoken line without a name plate.</summary>
    public const string Nameless = "nameless";

    public static readonly IReadOnlyList<string> Plates = new[] { Touya, Nell, Odan, Unseen };
}

/// <summary>
/// One line of a script file. <see cref="Who"/> is null for narration, "" for a spoken line without a name plate,
/// else the name plate; <see cref="Action"/> is 0 when the line has none.
/// </summary>
public sealed record ScriptLine(string Text, string? Who, string? Pic, int Action);

/// <summary>An action listed after the last line of a script (it keeps its place in the action list but never runs).</summary>
public sealed record PastEndAction(int Line, int Action);

/// <summary>The content of one script file, as read.</summary>
public sealed record ScriptSource(int Id, IReadOnlyList<ScriptLine> Lines, IReadOnlyList<PastEndAction> PastEnd);

/// <summary>
/// Reads the script files under assets/Story/ (the format is described in assets/Story/README.md).
/// Reading never throws for bad content: the first problem found is returned instead of a script.
/// </summary>
public static class ScriptFile
{
    /// <summary>The folder of the script files, relative to the assets folder.</summary>
    public const string Folder = "Story";

    /// <summary>The file of a script relative to the assets folder: "Story/story_551.yaml", "Story/pop_049.yaml".</summary>
    public static string RelativePath(bool isStory, int id) =>
        Folder + "/" + (isStory ? "story_" : "pop_") + id.ToString("000", CultureInfo.InvariantCulture) + ".yaml";

    /// <summary>The action ids by constant name ("ACTION_START_FADE" → 10), from the constants of <see cref="Util"/>.</summary>
    public static readonly IReadOnlyDictionary<string, int> ActionIds = typeof(Util)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => f.IsLiteral && f.FieldType == typeof(int) && f.Name.StartsWith("ACTION_", StringComparison.Ordinal))
        .ToDictionary(f => f.Name, f => (int)f.GetRawConstantValue()!, StringComparer.Ordinal);

    /// <summary>The constant name of an action id, or the number itself when no constant names it.</summary>
    public static string ActionName(int id) =>
        ActionIds.FirstOrDefault(kv => kv.Value == id).Key ?? id.ToString(CultureInfo.InvariantCulture);

    static readonly HashSet<string> LineKeys = new(StringComparer.Ordinal) { "who", "text", "pic", "action" };
    static readonly HashSet<string> TopKeys = new(StringComparer.Ordinal) { "id", "lines", "past_end" };

    /// <summary>
    /// Reads a script file's text. <paramref name="expectedId"/> is the id its name gives; <paramref name="source"/>
    /// names the file in the problem. Returns null and sets <paramref name="problem"/> when the file does not read.
    /// </summary>
    public static ScriptSource? Parse(string yaml, string source, int expectedId, out string? problem)
    {
        problem = null;
        var stream = new YamlStream();
        try { stream.Load(new StringReader(yaml)); }
        catch (YamlDotNet.Core.YamlException e)
        {
            problem = $"{source}: not valid YAML at line {e.Start.Line}: {e.Message}";
            return null;
        }
        if (stream.Documents.Count == 0 || stream.Documents[0].RootNode is not YamlMappingNode root)
        {
            problem = $"{source}: the file holds no mapping with id and lines";
            return null;
        }
        try { return Read(root, expectedId); }
        catch (FormatProblem p)
        {
            problem = $"{source}: {p.Message}";
            return null;
        }
    }

    sealed class FormatProblem(string message) : Exception(message);

    static ScriptSource Read(YamlMappingNode root, int expectedId)
    {
        foreach (var key in root.Children.Keys)
            if (key is not YamlScalarNode k || !TopKeys.Contains(k.Value ?? ""))
                throw new FormatProblem($"unknown entry '{key}' at line {key.Start.Line} (expected id, lines, past_end)");

        var idNode = Child(root, "id") ?? throw new FormatProblem("no id");
        int id = Int(idNode, "id");
        if (id != expectedId) throw new FormatProblem($"id {id} does not match the file name ({expectedId})");

        var linesNode = Child(root, "lines") ?? throw new FormatProblem("no lines");
        if (linesNode is not YamlSequenceNode seq)
            throw new FormatProblem($"lines at line {linesNode.Start.Line} is not a list");

        var lines = new List<ScriptLine>();
        foreach (var node in seq.Children)
        {
            string where = $"line {lines.Count} (file line {node.Start.Line})";
            if (node is not YamlMappingNode map) throw new FormatProblem($"{where} is not a mapping");
            foreach (var key in map.Children.Keys)
                if (key is not YamlScalarNode k || !LineKeys.Contains(k.Value ?? ""))
                    throw new FormatProblem($"{where}: unknown key '{key}' (expected who, text, pic, action)");

            var text = Scalar(Child(map, "text"), where, "text") ?? throw new FormatProblem($"{where}: no text");
            string? who = Scalar(Child(map, "who"), where, "who");
            if (who is not null)
            {
                if (who == Speakers.Nameless) who = "";
                else if (!Speakers.Plates.Contains(who))
                    throw new FormatProblem($"{where}: unknown speaker '{who}' (expected {string.Join(", ", Speakers.Plates)} or {Speakers.Nameless})");
            }
            string? pic = Scalar(Child(map, "pic"), where, "pic");
            if (pic is not null && pic.Length == 0) throw new FormatProblem($"{where}: empty pic");
            int action = Action(Child(map, "action"), where);
            lines.Add(new ScriptLine(text, who, pic, action));
        }

        var past = new List<PastEndAction>();
        var pastNode = Child(root, "past_end");
        if (pastNode is not null)
        {
            if (pastNode is not YamlSequenceNode ps) throw new FormatProblem($"past_end at line {pastNode.Start.Line} is not a list");
            foreach (var node in ps.Children)
            {
                string where = $"past_end entry at file line {node.Start.Line}";
                if (node is not YamlMappingNode map) throw new FormatProblem($"{where} is not a mapping");
                var lineNode = Child(map, "line") ?? throw new FormatProblem($"{where}: no line");
                int line = Int(lineNode, where + " line");
                if (line < lines.Count) throw new FormatProblem($"{where}: line {line} is not past the last line ({lines.Count - 1})");
                int action = Action(Child(map, "action"), where);
                if (action == 0) throw new FormatProblem($"{where}: no action");
                past.Add(new PastEndAction(line, action));
            }
        }
        return new ScriptSource(id, lines, past);
    }

    static YamlNode? Child(YamlMappingNode map, string key) =>
        map.Children.TryGetValue(new YamlScalarNode(key), out var v) ? v : null;

    static string? Scalar(YamlNode? node, string where, string key)
    {
        if (node is null) return null;
        if (node is YamlScalarNode s) return s.Value ?? "";
        throw new FormatProblem($"{where}: {key} is not a single value");
    }

    static int Int(YamlNode node, string what)
    {
        if (node is YamlScalarNode s && int.TryParse(s.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) return n;
        throw new FormatProblem($"{what} at line {node.Start.Line} is not a whole number");
    }

    static int Action(YamlNode? node, string where)
    {
        var name = Scalar(node, where, "action");
        if (name is null) return 0;
        if (ActionIds.TryGetValue(name, out var id)) return id;
        throw new FormatProblem($"{where}: unknown action '{name}' (expected an ACTION_ name)");
    }
}
