using Velmora.Engine;

namespace Velmora.Game;

/// <summary>
/// An entry display whose art draws one cell per character: the object's own text (which the room writes, and which
/// keeps the whole entry) is not drawn; its characters go one to a cell, from the first cell on, into the texts of
/// the object's children (the cells, in order). A partial entry fills the first cells and leaves the rest empty.
/// With no child texts the object's text is drawn as it is.
/// </summary>
public sealed class CellDisplay : Component
{
    Text? own;
    Text[] cells = Array.Empty<Text>();
    string? shown;

    protected override void Awake()
    {
        own = GameObject.GetComponent<Text>();
        cells = GameObject.Children.Select(c => c.GetComponent<Text>()).OfType<Text>().ToArray();
        if (own is not null && cells.Length > 0) own.VisibleCharacters = 0;
        Refresh();
    }

    protected override void OnEnable() => Refresh();

    protected override void Update(float deltaTime) => Refresh();

    /// <summary>Writes the entry into the cells if it changed since they were written; what does not fit is not shown.</summary>
    public void Refresh()
    {
        if (own is null || cells.Length == 0 || ReferenceEquals(own.Value, shown) || own.Value == shown) return;
        shown = own.Value;
        var letters = System.Globalization.StringInfo.GetTextElementEnumerator(shown);
        int k = 0;
        while (k < cells.Length && letters.MoveNext()) cells[k++].Value = (string)letters.Current;
        for (; k < cells.Length; k++) cells[k].Value = "";
    }
}
