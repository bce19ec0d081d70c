/*
 * Checks the rating arithmetic and the account rules by direct calls, with no server running.
 * Glicko2.Update takes a rating and the games played from it and returns the new rating;
 * PlayerAccounts judges names and makes, hashes and matches secrets.
 */
using Xiangqi.Server.Accounts;
using Xiangqi.Server.Ratings;

namespace Xiangqi.Tests.Server;

public sealed class RatingAndAccountTests
{
    /// <summary>Glickman's worked example: 1500 ± 200 beats 1400 ± 30 and loses to 1550 ± 100 and 1700 ± 300.</summary>
    [Fact]
    public void Glicko2_gives_glickmans_worked_example()
    {
        // A Rating is value, deviation and volatility; the number in a RatedGame is the player's
        // score: 1 for a win, 0.5 for a draw, 0 for a loss.
        var player = new Rating(1500, 200, 0.06);
        var after = Glicko2.Update(player,
        [
            new RatedGame(new Rating(1400, 30, 0.06), 1),
            new RatedGame(new Rating(1550, 100, 0.06), 0),
            new RatedGame(new Rating(1700, 300, 0.06), 0),
        ]);

        // The example's figures are rounded, so each tolerance is one unit of the last digit
        // given.
        Assert.Equal(1464.06, after.Value, 0.01);
        Assert.Equal(151.52, after.Deviation, 0.01);
        Assert.Equal(0.05999, after.Volatility, 0.00001);
    }

    [Fact]
    public void A_win_against_an_equal_raises_the_rating_as_much_as_the_loss_lowers_the_other()
    {
        var win = Glicko2.Update(Rating.Initial, [new RatedGame(Rating.Initial, 1)]);
        var loss = Glicko2.Update(Rating.Initial, [new RatedGame(Rating.Initial, 0)]);
        var draw = Glicko2.Update(Rating.Initial, [new RatedGame(Rating.Initial, 0.5)]);
        Assert.Equal(1500 - loss.Value, win.Value - 1500, 0.001);
        Assert.InRange(win.Value, 1600, 1700);
        Assert.Equal(1500, draw.Value, 0.001);
        // A draw between equals leaves the value at 1500 but still narrows the deviation, as every
        // game tells something about the player.
        Assert.True(draw.Deviation < Rating.Initial.Deviation);
    }

    /// <summary>
    /// The underscore passes too. "seventeen_letters" has 17 characters, one too many, and the two
    /// escapes are characters that do not show: a reversal of text direction and a space of no
    /// width.
    /// </summary>
    [Theory]
    [InlineData("Alice", true)]
    [InlineData("棋手_Bob-2", true)]
    [InlineData("a", false)]
    [InlineData("seventeen_letters", false)]
    [InlineData("two words", false)]
    [InlineData("evil\u202Eeman", false)]
    [InlineData("zero\u200Bwidth", false)]
    [InlineData("<script>", false)]
    public void A_name_is_two_to_sixteen_letters_digits_or_dashes(string name, bool good) =>
        Assert.Equal(good, PlayerAccounts.NameFault(name) is null);

    [Fact]
    public void A_secret_is_random_and_only_its_hash_matches_it()
    {
        var secret = PlayerAccounts.NewSecret();
        Assert.Equal(43, secret.Length);
        Assert.NotEqual(secret, PlayerAccounts.NewSecret());
        var hash = PlayerAccounts.HashOf(secret);
        // The hash is what registration hands to the grain, so the secret must not be readable in
        // it.
        Assert.DoesNotContain(secret, hash);
        Assert.True(PlayerAccounts.Matches(secret, hash));
        Assert.False(PlayerAccounts.Matches(PlayerAccounts.NewSecret(), hash));
    }
}
