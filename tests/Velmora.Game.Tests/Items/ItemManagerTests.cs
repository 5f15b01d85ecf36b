/*
 * Tests the item bar: picking items up, selecting, zooming, combining, restoring from the store,
 * and battle mode. The nested Bar holds a world, the instantiated ItemBox and lists of what its
 * two static events reported; tests act through taps and read the slots as a short string. An item
 * has two separate flags in the store, got and held, and much of the behaviour here rests on the
 * difference.
 */
using Velmora.Engine;

namespace Velmora.Game.Tests;

[Collection(ClassStateCollection.Name)]
public class ItemManagerTests
{
    sealed class Bar : IDisposable
    {
        public readonly TestWorld T = new();
        public ItemManager M = null!;
        public readonly List<string> Selected = new();
        public readonly List<string> Details = new();

        public Bar(Action<TestWorld>? before = null)
        {
            // Runs before the bar is instantiated, because the bar fills its slots from the store
            // and the stage number at that point; flags saved later would not show up.
            before?.Invoke(T);
            ItemManager.SelectItemAction += Selected.Add;
            ItemManager.DetailItemAction += Details.Add;
            M = Templates.Instantiate("Prefab/UIParts/ItemBox", null)!.GetComponent<ItemManager>()!;
        }

        public void TapSlot(int i) => T.Tap($"ItemBox/itemBgList/bg{i:00}");
        public void Ok() => T.Tap("ItemBox/itemPopPanel/Panel/OkButton");
        /// <summary>
        /// Gives the twelve slots in order: item_10 loses its five-character prefix and becomes 10,
        /// and a free slot becomes a dash.
        /// </summary>
        public string Slots => string.Join(",", M.getItems.Select(x => x == Const.ITEM_NONE ? "-" : x[5..]));

        public void Dispose()
        {
            // The events are static and outlive the world, so without this a later test's bar
            // would still report into these lists.
            ItemManager.SelectItemAction -= Selected.Add;
            ItemManager.DetailItemAction -= Details.Add;
            T.Dispose();
        }
    }

    [Fact]
    public void A_found_item_fills_the_first_free_slot_and_is_saved_only_when_confirmed()
    {
        using var b = new Bar();
        b.M.getItemPopup("item_10");
        Assert.True(b.M.itemPopPanel.ActiveSelf);
        Assert.Equal("鍵", b.M.itemPopupTxt.Value);
        Assert.Equal("どこかの扉に使えそうだ。", b.M.itemPopupDesc.Value);
        Assert.False(b.M.itemPopupBtn.ActiveSelf);
        // The slot is filled as soon as the pop-up opens, but the two flags are written only by
        // the OK button.
        Assert.Equal("10,-,-,-,-,-,-,-,-,-,-,-", b.Slots);
        Assert.False(Util.isGetItem("item_10"));       // nothing written while the pop-up is open
        int callbacks = 0;
        // Registered while the pop-up is open; confirming runs it once.
        b.M.AddCallback(() => callbacks++);
        b.Ok();
        Assert.True(Util.isGetItem("item_10") && Util.isHavingItem("item_10"));
        Assert.Equal(new[] { "item_10" }, b.Selected);
        Assert.Equal(1, callbacks);
        Assert.False(b.M.itemPopPanel.ActiveSelf);
    }

    [Fact]
    public void A_clue_is_announced_and_saved_but_takes_no_slot()
    {
        using var b = new Bar();
        b.M.getItemPopup("item_04");
        Assert.Equal("-,-,-,-,-,-,-,-,-,-,-,-", b.Slots);
        b.Ok();
        Assert.True(Util.isGetItem("item_04") && Util.isHavingItem("item_04"));
        // Counts filled slots and not held flags: the clue is held according to the store, yet the
        // count is 0.
        Assert.Equal(0, b.M.GetHavingCount());
    }

    [Fact]
    public void Eleven_held_items_take_one_more_and_twelve_refuse_it()
    {
        using var b = new Bar();
        Assert.True(GameManager.IsItemGetOK());
        var ids = Util.ItemList.Take(12).ToArray();
        // Each find is confirmed before the next one, since only OK saves it. With 11 slots filled
        // there is still room; the twelfth closes the bar to further finds.
        foreach (var id in ids.Take(11)) { b.M.getItemPopup(id); b.Ok(); }
        Assert.True(GameManager.IsItemGetOK());
        b.M.getItemPopup(ids[11]);
        b.Ok();
        Assert.False(GameManager.IsItemGetOK());
        // With no free slot the request is dropped whole: no pop-up opens and no slot changes.
        b.M.getItemPopup("item_89");
        Assert.False(b.M.itemPopPanel.ActiveSelf);
        Assert.DoesNotContain("item_89", b.M.getItems);
    }

    [Fact]
    public void Tapping_a_slot_selects_it_and_tapping_it_again_zooms_it_without_writing_anything()
    {
        using var b = new Bar(t => { Util.saveHavingItem("item_16"); Util.saveHavingItem("item_21"); });
        Assert.Equal("16,21,-,-,-,-,-,-,-,-,-,-", b.Slots);
        b.TapSlot(1);
        Assert.Equal("item_21", b.M.selectedItem);
        Assert.Equal(b.M.selectedcolor, b.M.itemBgList[1].GetComponent<Image>()!.Color);
        // The second tap on the same slot clears the selection and opens the pop-up as a zoom.
        // Unlike after a find, confirming it then sends no selection event and adds no key to the
        // store.
        b.TapSlot(1);
        Assert.Equal("", b.M.selectedItem);
        Assert.True(b.M.itemPopPanel.ActiveSelf);
        Assert.True(b.M.itemPopupBtn.ActiveSelf);      // the origami book has a detail page
        b.T.Tap("ItemBox/itemPopPanel/Panel/itemPopupBtn");
        Assert.Equal(new[] { "item_21" }, b.Details);
        var before = b.T.Prefs.Values.Count;
        b.Ok();
        Assert.Empty(b.Selected);
        Assert.Equal(before, b.T.Prefs.Values.Count);
        Assert.All(b.M.itemBgList, bg => Assert.Equal(b.M.noncolor, bg.GetComponent<Image>()!.Color));
    }

    [Theory]
    [InlineData("item_03", "item_29")]
    [InlineData("item_29", "item_03")]
    public void The_match_lights_the_lamp_in_either_order(string first, string second)
    {
        using var b = new Bar(t => { Util.saveHavingItem("item_03"); Util.saveHavingItem("item_29"); });
        b.TapSlot(b.M.getItems.IndexOf(first));
        b.TapSlot(b.M.getItems.IndexOf(second));
        // The bar starts as 03,29. Whichever is tapped first, the match in slot 2 is replaced by
        // the lit lamp, item_28, while item_03 stays where it was.
        Assert.Equal("03,28,-,-,-,-,-,-,-,-,-,-", b.Slots);
        Assert.False(Util.isHavingItem("item_29"));
        Assert.True(Util.isGetItem("item_28"));
        Assert.Equal("火のついたアルコールランプ", b.M.itemPopupTxt.Value);
        Assert.Equal("", b.M.selectedItem);
    }

    [Fact]
    public void The_picture_pair_combines_only_after_the_picture_book_detail_was_seen()
    {
        using var b = new Bar(t => { Util.saveHavingItem("item_56"); Util.saveHavingItem("item_78"); });
        // Both indexes stay valid to the end, because the first attempt leaves the slots as they
        // are.
        int book = b.M.getItems.IndexOf("item_78"), painting = b.M.getItems.IndexOf("item_56");
        b.TapSlot(book);
        b.TapSlot(painting);
        Assert.Equal("item_56", b.M.selectedItem);     // not yet: just selects
        Assert.Empty(b.Details);
        // The condition is the watched flag of item_79, not of the book item_78 itself. With it
        // set, tapping the book while the painting is selected uses up both items and opens detail
        // item_87.
        Util.saveWatchedDetail("item_79");
        b.TapSlot(book);
        Assert.Equal(new[] { "item_87" }, b.Details);
        Assert.Equal(0, b.M.GetHavingCount());
        Assert.False(Util.isHavingItem("item_56") || Util.isHavingItem("item_78"));
    }

    [Fact]
    public void Restoring_lists_held_items_of_the_catalogue_in_order_and_using_one_up_keeps_its_got_flag()
    {
        using var b = new Bar(t =>
        {
            // Saved in mixed order on purpose: the slots follow the catalogue's order, 01, 15, 89,
            // and not the order of saving.
            foreach (var id in new[] { "item_89", "item_01", "item_15", "item_05" }) { Util.saveGetItem(id); Util.saveHavingItem(id); }
        });
        Assert.Equal("01,15,89,-,-,-,-,-,-,-,-,-", b.Slots); // item_05 is not a restorable item
        b.M.DeleteItem("item_15");
        b.M.DeleteItem("item_40");                        // not held: nothing happens
        // Removing an item leaves a gap, and the items after it do not move up.
        Assert.Equal("01,-,89,-,-,-,-,-,-,-,-,-", b.Slots);
        Assert.True(Util.isGetItem("item_15"));
        Assert.False(Util.isHavingItem("item_15"));
    }

    [Fact]
    public void In_stage_9_the_lost_metal_box_takes_the_first_slot()
    {
        using var b = new Bar(t =>
        {
            GameManager.StageNumber = 9;
            // item_72 is only got, not held, and still appears in stage 9. It takes the place that
            // item_01 would have had, while item_03 keeps the second slot.
            Util.saveGetItem("item_72");
            Util.saveHavingItem("item_01");
            Util.saveHavingItem("item_03");
        });
        Assert.Equal("72,03,-,-,-,-,-,-,-,-,-,-", b.Slots);
    }

    [Fact]
    public void In_battle_mode_a_tap_only_reports_the_slot()
    {
        using var b = new Bar(t => { Util.saveGetItem("item_09"); Util.saveGetItem("item_64"); Util.saveHavingItem("item_01"); });
        // Battle mode lists the battle items by their got flag, so item_09 and item_64 show
        // without being held, and the held item_01 disappears.
        b.M.ShowButtleItem();
        Assert.Equal("09,64,-,-,-,-,-,-,-,-,-,-", b.Slots);
        b.TapSlot(1);
        // An empty slot is reported too, as ITEM_NONE, so listeners to SelectItemAction have to
        // expect that value.
        b.TapSlot(5);
        Assert.Equal(new[] { "item_64", Const.ITEM_NONE }, b.Selected);
        Assert.Equal("", b.M.selectedItem);
    }
}
