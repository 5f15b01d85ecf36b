using Velmora.Render;

namespace Velmora.Render.Tests;

public class LineBreakerTests
{
    // Every character is one unit wide, so a width of N fits N characters.
    static float Width(string s) => s.Length;

    [Theory]
    [InlineData("あいうえおかきくけこ", 5, "あいうえお|かきくけこ")]
    [InlineData("あいうえ。かきくけこ", 4, "あいう|え。かき|くけこ")]        // no line starts with 。: the last character moves down with it
    [InlineData("あいう「えおか", 4, "あいう|「えおか")]                     // no line ends with 「
    [InlineData("あいうっかき", 3, "あい|うっか|き")]                        // no line starts with a small kana
    [InlineData("あいうーかき", 3, "あい|うーか|き")]                        // nor with the prolonged sound mark
    [InlineData("あいう」、かき", 3, "あい|う」、|かき")]                    // a run of closers moves as one
    [InlineData("あい……うえ", 3, "あい|……う|え")]                            // …… stays together
    [InlineData("あい――うえ", 3, "あい|――う|え")]                            // ―― stays together
    [InlineData("一行目\n二行目", 10, "一行目|二行目")]                        // explicit breaks are kept
    [InlineData("あ\n\nい", 10, "あ||い")]
    [InlineData("the quick fox", 9, "the quick|fox")]                         // Latin words are not split
    [InlineData("abcdefghijkl", 5, "abcde|fghij|kl")]                         // unless a word alone is too wide
    [InlineData("。。。。", 2, "。。|。。")]                                  // nothing better fits: break where the width runs out
    [InlineData("", 5, "")]
    public void Japanese_line_breaking(string text, float width, string expected)
    {
        var lines = LineBreaker.Break(text, width, Width);
        Assert.Equal(expected, string.Join("|", lines));
    }

    [Fact]
    public void Positions_point_back_into_the_text()
    {
        var text = "あいうえお\nかきくけこさし";
        foreach (var line in LineBreaker.BreakWithPositions(text, 4, Width))
            Assert.Equal(line.Text, text.Substring(line.Start, line.Text.Length));
    }
}
