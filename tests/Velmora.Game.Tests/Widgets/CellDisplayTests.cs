using Velmora.Engine;

namespace Velmora.Game.Tests;

/// <summary>
/// Entry displays whose art draws cells: the entry goes one letter to a cell from the first, whatever its length, and
/// the displays that draw no cells keep their one centred text.
/// </summary>
[Collection(ClassStateCollection.Name)]
public class CellDisplayTests
{
    static (Text own, Text[] cells) Display(World world, int count)
    {
        var o = world.Create("input_txt");
        var own = (Text)o.AddComponent(new Text());
        var cells = Enumerable.Range(0, count).Select(k => (Text)world.Create("cell" + k, o).AddComponent(new Text())).ToArray();
        o.AddComponent(new CellDisplay());
        return (own, cells);
    }

    [Theory]
    [InlineData("", "|||")]
    [InlineData("カ", "カ|||")]
    [InlineData("カメネ", "カ|メ|ネ|")]
    [InlineData("カメネコ", "カ|メ|ネ|コ")]
    [InlineData("hikari", "h|i|k|a")] // more than the cells hold: the rest is not shown
    public void An_entry_fills_the_cells_from_the_first(string entry, string expected)
    {
        using var t = new TestWorld();
        var (own, cells) = Display(t.World, 4);
        t.Step();
        own.Value = "ラ"; // a previous entry, then the one under test, as a room writes them
        t.Step();
        own.Value = entry;
        t.Step();
        Assert.Equal(expected, string.Join("|", cells.Select(c => c.Value)));
        Assert.Equal(0, own.VisibleCharacters); // the whole entry stays in the text, undrawn
        Assert.Equal(entry, own.Value);
    }

    [Fact]
    public void A_display_without_cells_draws_its_own_text()
    {
        using var t = new TestWorld();
        var (own, _) = Display(t.World, 0);
        own.Value = "hik";
        t.Step();
        Assert.Equal(-1, own.VisibleCharacters);
    }

    [Theory]
    [InlineData(8, 1, new[] { 260f, 368f, 476f, 584f, 692f, 800f })] // the password screen's six underlines
    [InlineData(7, 4, new[] { 288f, 456f, 624f, 792f })] // the katakana keypad's four cells
    [InlineData(10, 4, new float[0])] // the brass keypad writes its own cells; its display stays one text
    public void The_rooms_cells_lie_over_the_cells_their_art_draws(int stage, int room, float[] centres)
    {
        using var t = new TestWorld();
        var built = Templates.Build(t.World.Resources.LoadTemplate(StageScene.RoomTemplatePath(stage, room))!, t.World.Resources);
        Assert.Empty(built.Problems);
        var display = built.Root.SelfAndDescendants().Single(o => o.Name == "input_txt");
        Assert.NotNull(display.GetComponent<CellDisplay>());
        var cells = display.Children.Where(c => c.GetComponent<Text>() is not null).ToList();
        Assert.Equal(centres, cells.Select(c => c.WorldRect.CenterX).ToArray());
    }
}
