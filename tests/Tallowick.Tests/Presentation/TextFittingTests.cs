using Tallowick.Platform;
using Tallowick.Tests.Support;

namespace Tallowick.Tests.Presentation;

public class TextFittingTests
{
    private static HeadlessGame Game(bool large) =>
        HeadlessGame.StartInPlay(seed: 3, settings: large ? s => s.SetInt("TextSize", 1) : null);

    // The tile number's fitter counts characters: up to 2 the large size, 3 the middle one, 4 and
    // more the small one; large text makes each of them 1.2 times taller.
    [Theory]
    [InlineData("", 0)]        // a cleared forecast
    [InlineData("8", 0)]
    [InlineData("16", 0)]
    [InlineData("128", 1)]
    [InlineData("1024", 2)]
    [InlineData("20480", 2)]
    public void A_longer_text_gets_a_smaller_size_at_both_text_sizes(string text, int bucket)
    {
        foreach (var large in new[] { false, true })
        {
            using var game = Game(large);
            var label = game.Tile(0).Look().Label!;
            Assert.Equal(new[] { 0.16f, 0.13f, 0.1f }, label.sizes);

            label.text = bucket == 0 ? "20480" : "8";   // from another size, so that each case has to set its own
            label.text = text;
            Assert.Equal(text, label.t!.Text);
            Assert.Equal(label.sizes[bucket] * (large ? 1.2f : 1f), label.t.CharacterSize, 5);
        }
    }

    /// <summary>How wide a row of digits is drawn, in world units, in the game's font.</summary>
    private static float Width(TextLabel t, int digits) => digits * TextShrinker.DigitAdvance * t.LineHeight * t.GameObject.LossyScale.X;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_tile_number_and_forecast_fits_its_box_at_both_text_sizes(bool large)
    {
        using var game = Game(large);
        var look = game.Tile(0).Look();
        var face = look.whiteBg!;
        var bubble = look.Bubble!.GetComponent<Surface>()!;
        // The numbers a tile shows run to seven digits; a forecast, to six.
        for (var digits = 1; digits <= 7; digits++)
        {
            look.Label!.SetFigure(int.Parse(new string('8', digits)));
            Assert.True(Width(look.Label.t!, digits) <= face.Width * face.GameObject.LossyScale.X * 0.9f,
                $"{digits} digits are {Width(look.Label.t!, digits):0.00} wide on a tile {face.Width:0.00} wide");
            if (digits > 6) continue;
            look.Forecast!.SetFigure(int.Parse(new string('8', digits)));
            Assert.True(Width(look.Forecast.t!, digits) <= bubble.Width * bubble.GameObject.LossyScale.X * 0.9f,
                $"a forecast of {digits} digits is {Width(look.Forecast.t!, digits):0.00} wide in a bubble {bubble.Width:0.00} wide");
        }
    }

    [Fact]
    public void Changing_the_text_size_resizes_the_numbers_already_shown()
    {
        using var game = Game(large: false);
        var label = game.Tile(0).Look().Label!;
        label.text = "16";
        PlayerOptions.StoreLargeText(true);
        Assert.Equal(0.16f * 1.2f, label.t!.CharacterSize, 5);
        PlayerOptions.StoreLargeText(false);
        Assert.Equal(0.16f, label.t.CharacterSize, 5);
    }
}
