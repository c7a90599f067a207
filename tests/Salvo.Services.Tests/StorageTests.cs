namespace Salvo.Services.Tests;

public sealed class StorageTests(ServicesRig rig) : IClassFixture<ServicesRig>
{
    [Fact]
    public void The_suite_runs_on_the_database_the_script_asked_for()
    {
        var wanted = Environment.GetEnvironmentVariable(ServicesRig.PostgresVariable) is { Length: > 0 } ? "postgres" : "sqlite";
        Assert.Equal(wanted, rig.Store.Kind);
    }

    [Fact]
    public async Task Migrations_run_once_and_a_second_start_applies_nothing()
    {
        Assert.Empty(await rig.Store.MigrateAsync());
        // An admin command on the same storage opens it again, as a second process would.
        var (code, output, _) = await rig.Admin("migrate");
        Assert.Equal(0, code);
        Assert.Contains("schema up to date (" + rig.Store.Kind + ")", output);
    }
}
