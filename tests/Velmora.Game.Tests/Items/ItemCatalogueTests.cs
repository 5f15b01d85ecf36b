/*
 * Pins down the item catalogue: names and descriptions from Const, the item lists in Util, and the
 * rule for having found all clues. The lookups are checked by direct calls; only the last test
 * opens a TestWorld, because it writes got and held flags to the store.
 */
namespace Velmora.Game.Tests;

[Collection(ClassStateCollection.Name)]
public class ItemCatalogueTests
{
    /// <summary>
    /// An id without an entry gives an empty text and not null. Names need not be unique: item_12
    /// and item_48 are both 100円.
    /// </summary>
    [Theory]
    [InlineData("item_01", "フロアマップ")]
    [InlineData("item_04", "【推理の手がかり①】\nネルのピアス")]
    [InlineData("item_64", "【推理の手がかり⑧】\nSAのレシート")]
    [InlineData("item_62", "HNO₃の瓶")]
    [InlineData("item_12", "100円")]
    [InlineData("item_48", "100円")]
    [InlineData("item_02", "")]
    [InlineData("item_100", "")]
    [InlineData("", "")]
    public void Names(string id, string name) => Assert.Equal(name, Const.GetItemName(id));

    [Theory]
    [InlineData("item_10", "どこかの扉に使えそうだ。")]
    [InlineData("item_89", "どこかの扉に使えそうだ。")]
    [InlineData("item_43", "何かに使えそうだ。")]
    [InlineData("item_88", "何かに使えそうだ。")]
    [InlineData("item_70", "「塩酸と金属の反応」のメモ")] // the bottles and memos read as their names
    [InlineData("item_52", "")]
    [InlineData("item_05", "")]
    [InlineData("item_100", "")]
    public void Descriptions(string id, string text) => Assert.Equal(text, Const.GetItemDescription(id));

    [Fact]
    public void The_catalogue_has_the_fifty_five_named_items_and_the_clues_are_numbered_in_list_order()
    {
        Assert.Equal(55, Const.CatalogueIds.Count());
        Assert.All(Const.CatalogueIds, id => Assert.NotEqual("", Const.GetItemName(id)));
        Assert.Equal(Const.GetItemDescription("item_11"), Const.GetItemDescription("item_12"));
        Assert.Equal(Const.GetItemDescription("item_37"), Const.GetItemDescription("item_39"));
        string circled = "①②③④⑤⑥⑦⑧";
        // Clue i must carry the circled number i + 1, so reordering SuiriItemList without renaming
        // the items fails here.
        for (int i = 0; i < Util.SuiriItemList.Length; i++)
            Assert.StartsWith($"【推理の手がかり{circled[i]}】\n", Const.GetItemName(Util.SuiriItemList[i]));
        Assert.Equal(27, Util.ItemList.Length);
        Assert.Equal(Util.SuiriItemList, Util.ButtleItemList);
        // Equal content in two separate arrays: a change to one at run time does not reach the
        // other.
        Assert.NotSame(Util.SuiriItemList, Util.ButtleItemList);
        Assert.True(Util.isSuiriItem("item_58"));
        Assert.False(Util.isSuiriItem("item_57"));
        Assert.Equal(new[] { "item_21", "item_52", "item_78" }, Const.CatalogueIds.Where(Util.isDetailItem));
    }

    [Fact]
    public void All_clues_count_as_got_whether_or_not_they_are_still_held()
    {
        using var t = new TestWorld();
        // Seven of the eight clues are not enough, and the log line gives both counts. The eighth
        // is got and then removed again, yet the answer turns true, because the got flag outlives
        // the held flag.
        foreach (var id in Util.SuiriItemList.Take(7)) Util.saveGetItem(id);
        Assert.False(Util.isGetAllSuiriItem());
        Assert.Contains("hav:7 sui:8", t.Capture.Lines);
        Util.saveGetItem("item_64");
        Util.saveRemoveItem("item_64");
        Assert.True(Util.isGetAllSuiriItem());
    }
}
