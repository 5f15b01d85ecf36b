using System.Runtime.CompilerServices;
using Velmora.Engine;

namespace Velmora.Game;

/// <summary>
/// Builds scripts for both tables: reads each script file once per resource store (on first use) and makes a new
/// <see cref="StoryData"/> from it on every call, by the construction rules of <see cref="Construct"/>.
/// </summary>
public static class ScriptTables
{
    static readonly ConditionalWeakTable<ResourceStore, Dictionary<string, ScriptSource?>> Cache = new();

    /// <summary>The script of a table's id; <paramref name="scripted"/> says whether the table has one for it.</summary>
    public static StoryData Build(bool isStory, int id, bool scripted)
    {
        var source = scripted ? Source(isStory, id) : null;
        return Construct(id, isStory, source);
    }

    /// <summary>
    /// The construction rules shared by both tables: one name-plate entry per line; a thumbnail entry for each line
    /// with a picture, in line order; one action entry per line, the real actions first in line order (actions listed
    /// past the last line after them), then blank ones; a script never holds more actions than lines.
    /// A null source gives the empty script: the id, <paramref name="isStory"/> and four empty lists.
    /// </summary>
    public static StoryData Construct(int id, bool isStory, ScriptSource? source)
    {
        var sd = new StoryData
        {
            id = id,
            isStory = isStory,
            txts = new List<string>(),
            thums = new List<ImgData>(),
            actions = new List<ActionData>(),
            txboxs = new List<TextBoxData>(),
        };
        if (source is null) return sd;

        var lines = source.Lines;
        int n = lines.Count;
        var real = new List<(int Line, int Id)>();
        for (int i = 0; i < n; i++)
        {
            var l = lines[i];
            sd.txts.Add(l.Text);
            sd.txboxs.Add(new TextBoxData
            {
                sp_id = l.Who is null ? 0 : 1,
                name = l.Who ?? "",
                start_index = i,
                end_index = i,
                name_position = 0,
                charaImg = "",
                charaImg2 = "",
            });
            if (l.Pic is not null)
                sd.thums.Add(new ImgData { img_name = l.Pic, start_index = i, end_index = i });
            if (l.Action != 0) real.Add((i, l.Action));
        }
        foreach (var p in source.PastEnd.OrderBy(p => p.Line)) real.Add((p.Line, p.Action));

        for (int k = 0; k < n; k++)
        {
            sd.actions.Add(k < real.Count
                ? new ActionData { action_id = real[k].Id, start_index = real[k].Line, end_index = real[k].Line }
                : new ActionData { action_id = 0, start_index = 0, end_index = 0 });
        }
        return sd;
    }

    /// <summary>The content of a script file of the current world's assets, or null (with one log line) when it cannot be had.</summary>
    static ScriptSource? Source(bool isStory, int id)
    {
        var file = ScriptFile.RelativePath(isStory, id);
        if (!World.HasCurrent)
        {
            Log.WarnOnce($"script {file} not read: no world");
            return null;
        }
        var resources = World.Current.Resources;
        var files = Cache.GetOrCreateValue(resources);
        lock (files)
        {
            if (files.TryGetValue(file, out var cached)) return cached;
            var text = resources.LoadText(file);
            ScriptSource? src = null;
            if (text is not null)
            {
                src = ScriptFile.Parse(text, file, id, out var problem);
                if (problem is not null) Log.Warn("script file not read, the script stays empty: " + problem);
            }
            files[file] = src;
            return src;
        }
    }
}
