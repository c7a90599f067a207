/*
 * Runs admin command lines through rig.Admin and checks the exit code, the output and the error
 * text it hands back. Two tests then use the public endpoints to show that what a command changed
 * is what a player meets. The tests of the class share one rig and so its stored data, which is
 * why codes and account names come from ServicesRig.Unique.
 */
namespace Salvo.Services.Tests;

public sealed class AdminCommandTests(ServicesRig rig) : IClassFixture<ServicesRig>
{
    [Theory]
    [InlineData("codes add BAD!CODE --diamond 1", "a code is 1 to 32")]
    [InlineData("codes add NOREWARD", "at least one reward")]
    [InlineData("codes add NEG --diamond -5", "must be above 0")]
    [InlineData("codes add WHEN --coin 1 --expires tomorrow", "--expires is")]
    [InlineData("codes add LOOSE --coin", "--coin needs a value")]
    [InlineData("products add --id 5 --name X --diamonds 1 --usd 0.999 --cny 1", "--usd must be a price")]
    [InlineData("products add --id 5 --name X --payload {} --usd 1 --cny 1", "--payload must be a JSON array")]
    [InlineData("adverts add --type install --url javascript:alert(1) --img https://e.com/a.png", "--url must be an http")]
    [InlineData("config set [1]", "must be a JSON object")]
    [InlineData("codes spend X", "unknown command")]
    public async Task Bad_commands_exit_2_with_the_reason_and_the_usage(string line, string reason)
    {
        // Splitting on single spaces means no argument can hold a space; "codes add LOOSE --coin"
        // becomes four arguments, the last an option with no value after it.
        var (code, output, errors) = await rig.Admin(line.Split(' '));
        Assert.Equal(2, code);
        // A refusal leaves the normal output empty, so the reason and the usage go to the error
        // text alone.
        Assert.Equal("", output);
        Assert.Contains(reason, errors);
        Assert.Contains("Usage:", errors);
    }

    [Fact]
    public async Task A_code_cannot_be_added_twice_and_the_list_shows_its_uses()
    {
        // Upper case is the form the list prints, and adding the lower-case form below must clash
        // with it.
        var code = ServicesRig.Unique("TWICE").ToUpperInvariant();
        Assert.Equal(0, (await rig.Admin("codes", "add", code, "--reward", "diamond:3", "--max-uses", "2")).Code);
        var (again, _, errors) = await rig.Admin("codes", "add", code.ToLowerInvariant(), "--coin", "1");
        Assert.Equal(2, again);
        Assert.Contains("exists already", errors);
        // One use by one account moves the count from 0 to 1 of 2, and without --expires the list
        // says "never".
        await rig.Api("Client.UseRedeemCode", new() { ["uid"] = "one", ["code"] = code });
        var (_, list, _) = await rig.Admin("codes", "list");
        Assert.Contains($"{code}\t[[\"diamond\",3]]\tused 1/2\tnever", list);
    }

    [Fact]
    public async Task A_support_password_reset_prints_a_password_that_signs_in()
    {
        var name = ServicesRig.Unique("s_");
        await rig.PostJson("/ucenter/user/register_with_username", ("username", name), ("pwd", "forgot1"));
        var (code, output, _) = await rig.Admin("accounts", "reset-password", name);
        Assert.Equal(0, code);
        // The password is the last word the command prints, so text added after it would break
        // this test.
        var password = output.Trim().Split(' ')[^1];
        var login = await rig.PostJson("/ucenter/user/login_with_username", ("username", name), ("pwd", password));
        Assert.Equal(0, (int)login["code"]!);
    }
}
