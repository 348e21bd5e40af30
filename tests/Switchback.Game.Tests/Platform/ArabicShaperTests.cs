namespace Switchback.Game.Tests.Platform;

public class ArabicShaperTests
{
    [Theory]
    // Initial, medial, final: Muhammad.
    [InlineData("محمد", "\uFEAA\uFEE4\uFEA4\uFEE3")]
    // Ali: initial ain, medial lam, final yeh.
    [InlineData("علي", "\uFEF2\uFEE0\uFECB")]
    // Salam: the lam-alef ligature in its joined form; the alef does not join the meem after it.
    [InlineData("سلام", "\uFEE1\uFEFC\uFEB3")]
    // A lam-alef standing alone, and with a hamza.
    [InlineData("لا", "\uFEFB")]
    [InlineData("لأ", "\uFEF7")]
    // Dal, alef and reh join nothing after them: three isolated forms.
    [InlineData("دار", "\uFEAD\uFE8D\uFEA9")]
    // Hamza never joins; the letters around it take their separate forms.
    [InlineData("سماء", "\uFE80\uFE8E\uFEE4\uFEB3")]
    // Two words keep their own shapes and their right-to-left order.
    [InlineData("بيت كبير", "\uFEAE\uFEF4\uFE92\uFEDB \uFE96\uFEF4\uFE91")]
    // Persian letters shape too; the reh after a dal stands alone.
    [InlineData("پدر", "\uFEAD\uFEAA\uFB58")]
    public void ArabicWordsBecomeTheirPresentationFormsInDisplayOrder(string logical, string display) =>
        Assert.Equal(display, ArabicShaper.Shape(logical));

    [Theory]
    // A Latin line keeps its order; the Arabic word inside it is reversed in place.
    [InlineData("Ali علي 12", "Ali \uFEF2\uFEE0\uFECB 12")]
    // An Arabic line puts the number on the left, still reading left to right.
    [InlineData("علي 125", "125 \uFEF2\uFEE0\uFECB")]
    // Brackets in a right-to-left run are mirrored.
    [InlineData("(علي)", "(\uFEF2\uFEE0\uFECB)")]
    public void MixedTextKeepsLatinAndDigitsLeftToRight(string logical, string display) =>
        Assert.Equal(display, ArabicShaper.Shape(logical));

    [Fact]
    public void DiacriticsStayWithTheirLetterAndDoNotBreakTheJoin()
    {
        // Beh with a fatha, then teh: the fatha is skipped for joining and follows its beh.
        Assert.Equal("\uFE96\uFE91\u064E", ArabicShaper.Shape("بَت"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("Viper 2000")]
    public void TextWithoutArabicIsUnchanged(string text) => Assert.Equal(text, ArabicShaper.Shape(text));
}
