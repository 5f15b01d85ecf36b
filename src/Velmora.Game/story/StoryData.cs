namespace Velmora.Game;

/// <summary>
/// One script: the lines in playing order with one name-plate entry and one action entry per line and any
/// number of thumbnail entries. Built fresh by <see cref="Util.GetStory"/> or <see cref="Util.GetPop"/>; it
/// belongs to whoever asked for it.
/// </summary>
public sealed class StoryData
{
    /// <summary>The id it was built for.</summary>
    public int id;

    /// <summary>True when built by <see cref="Util.GetStory"/>, false when built by <see cref="Util.GetPop"/>.</summary>
    public bool isStory;

    /// <summary>The lines, in playing order; the line index is the position in this list.</summary>
    public List<string> txts = new();

    /// <summary>Thumbnail entries, in ascending line order.</summary>
    public List<ImgData> thums = new();

    /// <summary>Action entries: the real actions in line order, then blank ones, as many entries as lines.</summary>
    public List<ActionData> actions = new();

    /// <summary>Name-plate entries, one per line.</summary>
    public List<TextBoxData> txboxs = new();
}

/// <summary>A picture shown on a line: an item picture when the name begins "item", else a scenario picture.</summary>
public sealed class ImgData
{
    public string? img_name;

    /// <summary>Second picture name; the tables never set it.</summary>
    public string? img_name2;

    /// <summary>First line (inclusive) on which the entry applies.</summary>
    public int start_index;

    /// <summary>Last line (inclusive).</summary>
    public int end_index;

    /// <summary>The tables never set it.</summary>
    public bool isChara;

    /// <summary>Shown as a full-screen background instead of a thumbnail; false in every table entry.</summary>
    public bool isFull;

    /// <summary>The tables never set it.</summary>
    public string? bg_name;
}

/// <summary>A screen action attached to a line; action id 0 is no action.</summary>
public sealed class ActionData
{
    public int action_id;
    public int start_index;
    public int end_index;
}

/// <summary>The name plate of one line.</summary>
public sealed class TextBoxData
{
    /// <summary>1 for a spoken line, 0 for narration.</summary>
    public int sp_id;

    /// <summary>The line it belongs to.</summary>
    public int start_index;

    /// <summary>Always equal to <see cref="start_index"/>.</summary>
    public int end_index;

    /// <summary>The speaker's name plate, or "" for none.</summary>
    public string? name;

    public int name_position;
    public string? charaImg;
    public string? charaImg2;
}
