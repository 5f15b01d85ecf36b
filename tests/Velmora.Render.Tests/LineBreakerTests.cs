using System.Globalization;
using System.Text.RegularExpressions;
using Velmora.Game;
using Velmora.Render;

namespace Velmora.Render.Tests;

public class LineBreakerTests
{
    // Every character is one unit wide, so a width of N fits N characters.
    static float Width(string s) => s.Length;

    [Theory]
    [InlineData("あいうえおかきくけこ", 5, "あいうえお|かきくけこ")]
    [InlineData("あいうえ」かきくけこ", 4, "あいう|え」かき|くけこ")]        // no line starts with 」: the last character moves down with it
    [InlineData("あいう「えおか", 4, "あいう|「えおか")]                     // no line ends with 「
    [InlineData("あいうっかき", 3, "あい|うっか|き")]                        // no line starts with a small kana
    [InlineData("あいうーかき", 3, "あい|うーか|き")]                        // nor with the prolonged sound mark
    [InlineData("あいう」、かき", 3, "あい|う」、|かき")]                    // a run of closers moves as one
    [InlineData("あい……うえ", 3, "あい|……|うえ")]                            // …… stays together
    [InlineData("あい――うえ", 3, "あい|――|うえ")]                            // ―― stays together
    [InlineData("一行目\n二行目", 10, "一行目|二行目")]                        // explicit breaks are kept
    [InlineData("あ\n\nい", 10, "あ||い")]
    [InlineData("the quick fox", 9, "the quick|fox")]                         // Latin words are not split
    [InlineData("abcdefghijkl", 5, "abcde|fghij|kl")]                         // unless a word alone is too wide
    [InlineData("ーーーー", 2, "ーー|ーー")]                                  // nothing better fits: break where the width runs out
    [InlineData("", 5, "")]
    [InlineData("今日は良い天気です", 6, "今日は良い|天気です")]              // between phrases: hiragana ends one, kanji opens the next
    [InlineData("あの人は　ひとりで", 6, "あの人は|ひとりで")]                // after a space, which is dropped at the line's start
    [InlineData("駅のベンチで待っていた", 8, "駅のベンチで|待っていた")]        // not 駅のベン|チで
    [InlineData("彼は『本当だ』と言った", 9, "彼は『本当だ』と|言った")]         // と stays with 』
    [InlineData("彼は言った『本当だ』", 7, "彼は言った|『本当だ』")]             // before an opening bracket
    [InlineData("あいうえお。かきくけ", 5, "あいうえお。|かきくけ")]          // 。 at a line's end may hang past the width
    [InlineData("あいうえ。かきくけこ", 4, "あいうえ。|かき|くけこ")]
    [InlineData("あいうえおかきくけこさ", 10, "あいうえおかきく|けこさ")]      // the last line keeps three characters
    [InlineData("あいうえおかきくけこさしす", 10, "あいうえおかきくけこ|さしす")] // and is not touched when it has them
    [InlineData("ねこがいる漢字ひらがなの", 6, "ねこがいる漢|字ひらがなの")]    // no more lines than plain breaking needs
    public void Japanese_line_breaking(string text, float width, string expected)
    {
        var lines = LineBreaker.Break(text, width, Width);
        Assert.Equal(expected, string.Join("|", lines));
    }

    // The story text box: 924 design units of text at size 44, i.e. 21 full-width characters a line, five lines.
    const float BoxCharacters = 21;
    const int BoxLines = 5;

    // The font's full-width glyphs are one em; Latin letters and digits about half of one.
    static float FullWidth(string s) => s.Sum(c => c < 0x80 ? 0.55f : 1f);

    [Theory]
    [InlineData("十月の日曜、昼下がり。バスターミナルのベンチで、俺はネルを待っていた。", 21, "十月の日曜、昼下がり。バスターミナルの|ベンチで、俺はネルを待っていた。")] // not ベン|チ
    [InlineData("警察に知らせれば、彼女は二度と目を覚まさない。　尾段』", 21, "警察に知らせれば、彼女は二度と目を|覚まさない。　尾段』")] // not 目を覚まさな|い。
    [InlineData("ようこそ、九条の孫。ここが院長室――君の祖父が座っていた部屋だ", 21, "ようこそ、九条の孫。ここが院長室――君の|祖父が座っていた部屋だ")] // not 祖|父
    [InlineData("あれは本物だ。早瀬ネルは十二年前、君の祖父の患者としてここにいた", 21, "あれは本物だ。早瀬ネルは十二年前、君の|祖父の患者としてここにいた")]
    [InlineData("膝の上の紙袋には、明日渡すつもりの贈り物が入っていた。", 18, "膝の上の紙袋には、明日渡すつもりの|贈り物が入っていた。")] // not 贈|り物
    [InlineData("運転手は困った顔で言った。「鳴浜で、お客さんがお一人戻られなくて」", 21, "運転手は困った顔で言った。「鳴浜で、|お客さんがお一人戻られなくて」")] // not お客さ|ん
    [InlineData("壁の薬品棚には、南京錠。ガラス戸はすりガラスで、中は見えない。", 18, "壁の薬品棚には、南京錠。|ガラス戸はすりガラスで、中は見えない。")] // not す|りガラス
    [InlineData("初めてのデートで靴ひもがほどけて転んでから、ネルは結ぶものを全部二重結びにする。", 21, "初めてのデートで靴ひもがほどけて転んでから、|ネルは結ぶものを全部二重結びにする。")] // 、 hangs
    [InlineData("2002年1月。『汐見島療養所　入院中の元看護師が死亡』。", 21, "2002年1月。『汐見島療養所　入院中の|元看護師が死亡』。")] // not 元看護|師
    [InlineData("病室の出口の引き戸は、固く閉ざされたままだ。", 21, "病室の出口の引き戸は、固く閉ざされたままだ。")] // 。 hangs: one line, not ままだ on its own
    public void Lines_of_the_scripts_break_between_phrases(string text, float width, string expected)
    {
        var lines = LineBreaker.Break(text, width, FullWidth, JapaneseWords.Boundaries);
        Assert.Equal(expected, string.Join("|", lines));
    }

    const string NoStart = "、。，．・：；！？）」』】〉》〕ーゝゞぁぃぅぇぉっゃゅょゎァィゥェォッャュョヮヵヶ";
    const string NoEnd = "「『（【〈《〔";

    /// <summary>Every line of every script file at the text box's width.</summary>
    [Fact]
    public void Every_script_line_keeps_the_rules_and_fits_the_text_box()
    {
        var folder = Path.Combine(RepoPaths.Assets, ScriptFile.Folder);
        var problems = new List<string>();
        int texts = 0;
        foreach (var file in Directory.GetFiles(folder, "*.yaml").Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(file);
            int id = int.Parse(Regex.Match(name, @"\d+").Value, CultureInfo.InvariantCulture);
            var src = ScriptFile.Parse(File.ReadAllText(file), name, id, out _);
            Assert.NotNull(src);
            foreach (var text in src!.Lines.Select(l => l.Text))
            {
                texts++;
                var lines = LineBreaker.BreakWithPositions(text, BoxCharacters, FullWidth, JapaneseWords.Boundaries);
                if (lines.Count > BoxLines) problems.Add($"{name}: {lines.Count} lines: {text}");
                foreach (var l in lines)
                {
                    Assert.Equal(l.Text, text.Substring(l.Start, l.Text.Length));
                    float w = FullWidth(l.Text) - (l.Text.EndsWith('、') || l.Text.EndsWith('。') ? 1 : 0);
                    if (w > BoxCharacters) problems.Add($"{name}: too wide: {l.Text}");
                    if (l.Text.Length > 0 && NoStart.Contains(l.Text[0])) problems.Add($"{name}: starts with {l.Text[0]}: {l.Text}");
                    if (l.Text.Length > 0 && NoEnd.Contains(l.Text[^1])) problems.Add($"{name}: ends with {l.Text[^1]}: {l.Text}");
                }
                // the last line of each paragraph that was broken keeps three characters
                int start = 0;
                foreach (var paragraph in text.Split('\n'))
                {
                    var mine = lines.Where(l => l.Start >= start && l.Start <= start + paragraph.Length).ToList();
                    if (mine.Count > 1 && mine[^1].Text.Length < LineBreaker.MinLastLine)
                        problems.Add($"{name}: short last line '{mine[^1].Text}': {paragraph}");
                    start += paragraph.Length + 1;
                }
            }
        }
        Assert.True(texts > 800, $"only {texts} lines read");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void Positions_point_back_into_the_text()
    {
        var text = "あいうえお\nかきくけこさし";
        foreach (var line in LineBreaker.BreakWithPositions(text, 4, Width))
            Assert.Equal(line.Text, text.Substring(line.Start, line.Text.Length));
    }

    [Fact]
    public void The_text_painter_breaks_with_the_dictionary_and_the_real_font()
    {
        var painter = new TextPainter(new Fonts());
        var lines = painter.Layout("十月の日曜、昼下がり。バスターミナルのベンチで、俺はネルを待っていた。", 44, false, 924);
        Assert.Equal(new[] { "十月の日曜、昼下がり。バスターミナルの", "ベンチで、俺はネルを待っていた。" }, lines.Select(l => l.Text));
    }
}
