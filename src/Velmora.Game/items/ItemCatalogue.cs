using Velmora.Engine;

namespace Velmora.Game;

/// <summary>The item catalogue: every item's id, display name and description.</summary>
public static partial class Const
{
    public const string ITEM_NONE = "ITEM_NONE";

    const string DoorText = "どこかの扉に使えそうだ。";
    const string UseText = "何かに使えそうだ。";
    const string CoinText = "古い硬貨。\nどこかで使えるかもしれない。";
    const string MarkText = "大きな印がひとつだけついている。\nどこかに留める物だろうか。";

    static readonly Dictionary<string, (string name, string description)> Items = new(StringComparer.Ordinal)
    {
        ["item_01"] = ("フロアマップ", "療養所の案内図。\n南棟・中央棟・北棟に分かれている。"),
        ["item_03"] = ("マッチ", "湿気ていない、まだ使えるマッチだ。"),
        ["item_04"] = ("【推理の手がかり①】\nネルのピアス", "ネルが毎日つけている銀のピアス。\n三年前、俺が贈ったものだ。"),
        ["item_05"] = ("暗号の書かれた紙", ""),
        ["item_06"] = ("白い紙", ""),
        ["item_07"] = ("マッチで炙った白い紙", ""),
        ["item_09"] = ("【推理の手がかり②】\n薬品の染み込んだハンカチ", "甘い薬品のにおいがする。\nかぐと頭がくらりとする。"),
        ["item_10"] = ("鍵", DoorText),
        ["item_11"] = ("10円", CoinText),
        ["item_12"] = ("100円", CoinText),
        ["item_13"] = ("薬のシート", ""),
        ["item_14"] = ("【推理の手がかり③】\n2002年の新聞", "2002年8月の新聞。\n病名の呼び名が変わったという記事。"),
        ["item_15"] = ("小さな鍵", DoorText),
        ["item_16"] = ("カッター", "黄色いカッター。\n糸くらいなら切れそうだ。"),
        ["item_19"] = ("赤い鶴", ""),
        ["item_21"] = ("たのしい折り紙", "子ども向けの折り紙の本。\n開くと折り方の図が載っている。"),
        ["item_26"] = ("ダイヤルロック付きの日記帳", ""),
        ["item_28"] = ("火のついたアルコールランプ", "小さな炎が揺れている。\n暗い場所を照らせそうだ。"),
        ["item_29"] = ("アルコールランプ", "中にまだアルコールが残っている。\n火があれば灯せそうだ。"),
        ["item_30"] = ("【推理の手がかり④】\nネルのスニーカー", "ネルのスニーカー。\nひもは二重結びのままだ。"),
        ["item_36"] = ("古い鉄製の鍵", DoorText),
        ["item_37"] = ("印のついた布", MarkText),
        ["item_39"] = ("印のついた紙", MarkText),
        ["item_40"] = ("カードキー", DoorText),
        ["item_41"] = ("ダイナマイト", "三本束ねたダイナマイト。\n扱いには気をつけないと。"),
        ["item_42"] = ("引き出しの取っ手", "ねじの付いた真鍮の取っ手。\nどこかの引き出しのものだろうか。"),
        ["item_43"] = ("【推理の手がかり⑤】\n包帯", UseText),
        ["item_44"] = ("暗号メモ", "●と○が三段に並んだメモ。\n上に『あかり』と書いてある。"),
        ["item_48"] = ("100円", UseText),
        ["item_49"] = ("薬瓶", ""),
        ["item_52"] = ("【推理の手がかり⑥】\n臨床手技指南書", ""),
        ["item_54"] = ("丸まった紙", ""),
        ["item_56"] = ("寄贈品の絵画", "森の小道と、お菓子の家の絵。\n四つに折ったような折り目がある。"),
        ["item_57"] = ("ネックストラップ付ID", UseText),
        ["item_58"] = ("【推理の手がかり⑦】\nネルのカルテ", "『早瀬　ネル』と書かれたカルテ。\n2013年4月入院、とある。"),
        ["item_59"] = ("引き出しの鍵", DoorText),
        ["item_60"] = ("暗号の紙", "暗号の紙"),
        ["item_61"] = ("HCIの瓶", "HCIの瓶"),
        ["item_62"] = ("HNO₃の瓶", "HNO₃の瓶"),
        ["item_63"] = ("NaOHの瓶", "NaOHの瓶"),
        ["item_64"] = ("【推理の手がかり⑧】\nSAのレシート", "鳴浜SAのレシート。\n余白に走り書きがある。"),
        ["item_65"] = ("黄色の瓶", "黄色の瓶"),
        ["item_66"] = ("黒色の瓶", "黒色の瓶"),
        ["item_67"] = ("紫色の瓶", "紫色の瓶"),
        ["item_68"] = ("青色の瓶", "青色の瓶"),
        ["item_69"] = ("赤色の瓶", "赤色の瓶"),
        ["item_70"] = ("「塩酸と金属の反応」のメモ", "「塩酸と金属の反応」のメモ"),
        ["item_72"] = ("金属の箱", "錆の浮いた鉄製の箱。\n継ぎ目も鍵穴もない。"),
        ["item_75"] = ("緑色の瓶", "緑色の瓶"),
        ["item_78"] = ("ヘンゼルとグレーテル（下）", "ヘンゼルとグレーテル（下）"),
        ["item_82"] = ("怪しい錠剤の薬瓶", "怪しい錠剤の薬瓶"),
        ["item_84"] = ("緑の錠剤", UseText),
        ["item_85"] = ("折り畳んだ絵画", "折り畳むと、枝の模様が文字になった。"),
        ["item_88"] = ("100円玉", UseText),
        ["item_89"] = ("薬品棚の鍵", DoorText),
    };

    /// <summary>The display name of an item, or "" for an id without one.</summary>
    public static string GetItemName(string? item_TAG) =>
        item_TAG is not null && Items.TryGetValue(item_TAG, out var e) ? e.name : "";

    /// <summary>The description of an item, or "" for an id without one.</summary>
    public static string GetItemDescription(string? item_TAG) =>
        item_TAG is not null && Items.TryGetValue(item_TAG, out var e) ? e.description : "";

    /// <summary>The ids that have a catalogue entry.</summary>
    public static IEnumerable<string> CatalogueIds => Items.Keys;
}

public static partial class Util
{
    /// <summary>The items the item bar restores and the item screen lists, in the bar's order.</summary>
    public static readonly string[] ItemList =
    {
        "item_01", "item_03", "item_10", "item_11", "item_12", "item_15", "item_16", "item_21", "item_28", "item_29",
        "item_36", "item_37", "item_39", "item_40", "item_41", "item_42", "item_44", "item_48", "item_56", "item_57",
        "item_59", "item_72", "item_78", "item_84", "item_85", "item_88", "item_89",
    };

    /// <summary>The deduction clues: found clues bypass the item bar and are listed apart.</summary>
    public static readonly string[] SuiriItemList =
        { "item_04", "item_09", "item_14", "item_30", "item_43", "item_52", "item_58", "item_64" };

    /// <summary>The eight clue items of the deduction battle, in the order it offers them.</summary>
    public static readonly string[] ButtleItemList =
        { "item_04", "item_09", "item_14", "item_30", "item_43", "item_52", "item_58", "item_64" };

    public static bool isSuiriItem(string item_name)
    {
        foreach (var id in SuiriItemList)
            if (id == item_name) return true;
        return false;
    }

    /// <summary>The items with a detail picture: "item_21", "item_52" and "item_78".</summary>
    public static bool isDetailItem(string itemName) => itemName is "item_21" or "item_52" or "item_78";

    /// <summary>Whether all eight clues have been got (held or not); logs the count.</summary>
    public static bool isGetAllSuiriItem()
    {
        int count = SuiriItemList.Count(id => Prefs.GetInt(GetItemKey(id)) != 0);
        Log.Debug("hav:" + count + " sui:" + SuiriItemList.Length);
        return count == SuiriItemList.Length;
    }
}
