using Tallowick.Tests.Support;

namespace Tallowick.Tests.Presentation;

public class TextFittingTests
{
    // The tile number's fitter counts characters: up to 2 the large size, 3 the middle one, 4 and more the small one.
    [Theory]
    [InlineData("", 0)]        // a cleared forecast
    [InlineData("8", 0)]
    [InlineData("16", 0)]
    [InlineData("128", 1)]
    [InlineData("1024", 2)]
    [InlineData("20480", 2)]
    public void A_longer_text_gets_a_smaller_size(string text, int bucket)
    {
        using var game = HeadlessGame.StartInPlay(seed: 3);
        var label = game.Tile(0).Look().Label!;
        Assert.Equal(new[] { 0.16f, 0.13f, 0.1f }, label.sizes);

        label.text = bucket == 0 ? "20480" : "8";   // from another size, so that each case has to set its own
        label.text = text;
        Assert.Equal(text, label.t!.Text);
        Assert.Equal(label.sizes[bucket], label.t.CharacterSize);
    }
}
