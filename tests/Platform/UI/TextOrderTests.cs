using Dunerush.Platform;

namespace Dunerush.Tests.Platform.UI;

/// <summary>Right-to-left names put in drawing order, and Arabic letters in their joined forms.</summary>
public sealed class TextOrderTests
{
    [Theory]
    [InlineData("Ann", "Ann")]
    [InlineData("אנה", "הנא")]
    [InlineData("שלום עולם", "םלוע םולש")]
    // Numbers inside a right-to-left stretch still read left to right; one after Latin text is Latin text.
    [InlineData("שלום 123 עולם", "םלוע 123 םולש")]
    [InlineData("Ann 7 אנה", "Ann 7 הנא")]
    [InlineData("Ann אנה 123", "Ann 123 הנא")]
    [InlineData("אנה 1,000.5", "1,000.5 הנא")]
    // A result row: the name turns, the row's own layout does not.
    [InlineData("אנה  x  25", "הנא  x  25")]
    [InlineData("Zoë אנה Łukasz", "Zoë הנא Łukasz")]
    // Brackets between Latin text stay; inside a turned stretch they are mirrored.
    [InlineData("(אנה)", "(הנא)")]
    [InlineData("א(ב)ג", "ג(ב)א")]
    // A letter keeps its marks when it moves.
    [InlineData("שָׁלוֹם", "םוֹלשָׁ")]
    [InlineData("محمد", "دمحم")]
    [InlineData("عدد ١٢", "١٢ ددع")]
    public void RightToLeftStretchesAreDrawnRightToLeftInALeftToRightLine(string typed, string drawn)
    {
        Assert.Equal(drawn, VisualOrder.Of(typed));
    }

    // A line of a right-to-left language: it reads right to left as a whole, its signs at its ends
    // stand where a right-to-left reader expects them, and Latin words and numbers keep their order.
    [Theory]
    [InlineData("שלום!", "!םולש")]
    [InlineData("80%", "80%")]
    [InlineData("31.3 ש", "ש 31.3")]
    [InlineData("Num 1", "Num 1")]
    [InlineData("צא מ-Dunerush?", "?Dunerush-מ אצ")]
    [InlineData("", "")]
    public void ALineThatReadsRightToLeftPutsItsSignsAndStretchesWhereItsReaderLooks(string typed, string drawn) =>
        Assert.Equal(drawn, VisualOrder.Of(typed, rightToLeft: true));

    [Fact]
    public void ALineWithoutRightToLeftLettersIsLeftAsItIs()
    {
        var line = "Zoë (12) ≠ Иван";
        Assert.Same(line, VisualOrder.Of(line));
    }

    [Theory]
    [InlineData("Ann", 0)]
    [InlineData("אנה", 3)]
    [InlineData("Ann אנה", 3)]
    [InlineData("אנה Ann", 0)]
    [InlineData("Ann אנה 12", 6)]
    [InlineData("אנה ", 0)]
    [InlineData("שָׁ", 3)]
    public void TheTurnedStretchThatEndsALineIsMeasuredForTheCaret(string line, int units)
    {
        Assert.Equal(units, VisualOrder.TrailingRightToLeftLength(line));
        // Drawn, those units are the line's last ones still, turned round as they would be alone.
        Assert.Equal(VisualOrder.Of(line[^units..]), VisualOrder.Of(line)[^units..]);
    }

    [Theory]
    // Start, middle, middle, end.
    [InlineData("محمد", "\uFEE3\uFEA4\uFEE4\uFEAA")]
    [InlineData("علي", "\uFECB\uFEE0\uFEF2")]
    // Lam and alef become one sign; the letter after an alef stands alone, as alef joins nothing onwards.
    [InlineData("سلام", "\uFEB3\uFEFC\uFEE1")]
    [InlineData("لا", "\uFEFB")]
    [InlineData("دار", "\uFEA9\uFE8D\uFEAD")]
    // A mark does not break the join; a non-joiner does, and a joiner joins.
    [InlineData("بَب", "\uFE91\u064E\uFE90")]
    [InlineData("ب\u200Cب", "\uFE8F\u200C\uFE8F")]
    [InlineData("ب\u200D", "\uFE91\u200D")]
    [InlineData("ء", "\uFE80")]
    [InlineData("Ann 5", "Ann 5")]
    public void ArabicLettersTakeTheFormTheirNeighboursAskFor(string typed, string shaped)
    {
        Assert.Equal(shaped, ArabicJoining.Shape(typed, _ => true));
    }

    [Fact]
    public void AFormTheFontLacksLeavesTheLetterAsTyped()
    {
        // The font has the letters' forms but not the lam-alef signs.
        Assert.Equal("\uFEB3\uFEE0\uFE8E", ArabicJoining.Shape("سلا", c => c < 0xFEF5));
        Assert.Equal("محمد", ArabicJoining.Shape("محمد", c => c < 0xFE70));
    }

    [Theory]
    [InlineData("Zoë\nsecond", "Zoë")]
    [InlineData("Ann\r\nBo", "Ann")]
    [InlineData("a\u2028b", "a")]
    [InlineData("\nlate", "")]
    [InlineData("one line", "one line")]
    public void PasteTakesTheFirstLine(string clipboard, string line)
    {
        Assert.Equal(line, FieldText.FirstLine(clipboard));
    }
}
