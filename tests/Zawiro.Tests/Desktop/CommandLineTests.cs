using Zawiro.Desktop;

namespace Zawiro.Tests.Desktop;

public sealed class CommandLineTests
{
    [Theory]
    [InlineData(new string[0], null)]
    [InlineData(new[] { "--seed", "42" }, 42)]
    [InlineData(new[] { "--data-dir", "/tmp/x", "--seed", "-7" }, -7)]
    public void A_seed_is_a_whole_number_and_none_leaves_the_dice_unseeded(string[] args, int? seed) =>
        Assert.Equal(seed, CommandLine.Parse(args).Seed);

    [Theory]
    [InlineData("--seed", "seven", "--seed wants a whole number, not 'seven'")]
    [InlineData("--seed", "1.5", "--seed wants a whole number, not '1.5'")]
    [InlineData("--seed", null, "--seed needs a value")]
    public void A_seed_that_is_not_a_whole_number_is_refused_by_name(string option, string? value, string message)
    {
        string[] args = value == null ? [option] : [option, value];

        Assert.Equal(message, Assert.Throws<ArgumentException>(() => CommandLine.Parse(args)).Message);
    }
}
