namespace Casino.Sandbox.Tests.Signing;

public sealed class SandboxFilesTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("sandbox-files-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void A_torn_last_line_is_skipped_and_the_lines_before_it_are_read()
    {
        var file = Path.Combine(_root, "events.jsonl");
        JsonLines.Append(file, w => w.WriteString("event", "a"));
        JsonLines.Append(file, w => w.WriteString("event", "b"));
        File.AppendAllText(file, "{\"time\":\"2026-12-25T");

        Assert.Equal(["a", "b"], JsonLines.Read(file).Select(e => e.GetProperty("event").GetString()));
    }

    [Fact]
    public void A_purchases_file_edited_into_nonsense_is_kept_aside_and_the_store_starts_afresh()
    {
        var file = Path.Combine(_root, "purchases.json");
        File.WriteAllText(file, "[{\"TransactionId\":");
        var ledger = new PurchaseLedger(file);

        Assert.Empty(ledger.Read());
        Assert.True(File.Exists(file + ".broken"));
        ledger.Write([new PendingPurchase("SBX.1", "p", "t", "2026-12-25T00:00:00.000Z", false, "{}", "c2ln")]);
        Assert.Equal("SBX.1", Assert.Single(ledger.Read()).TransactionId);
    }

    [Fact]
    public void The_fixture_reads_profiles_friends_and_page_size_and_a_missing_one_gives_no_profiles()
    {
        var fixture = SocialFixture.Parse("""
            {"appId":"1","appName":"Casino","friendsPageSize":2,"profiles":[
              {"id":"p1","name":"Ava Sterling","friends":[{"id":"f1","name":"Mia","installed":true},{"id":"f2","name":"Leo"}]}]}
            """);
        Assert.Equal(2, fixture.FriendsPageSize);
        Assert.Equal(["f1 True", "f2 False"], fixture.Profiles.Single().Friends.Select(f => f.Id + " " + f.Installed));

        // Loading looks for the shipped fixture among the running player's resources.
        using var player = new Felt.Player(new Felt.PlayerOptions { UsePreferences = false });
        Assert.Empty(SocialFixture.Load(Path.Combine(_root, "none", "fixture.json")).Profiles);
    }
}
