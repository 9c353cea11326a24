using Casino.Server.Protocol;
using ErrorCode = Casino.Server.Protocol.ErrorCode;

namespace Casino.Server.Tests.Casino.Tables;

/// <summary>The table's room: the chat to everyone in it within a length and a rate limit, and leaving it.</summary>
public sealed class TableChatTests
{
    [Fact]
    public async Task Chat_reaches_the_room_and_refuses_long_lines_floods_and_outsiders()
    {
        await using var casino = await CasinoFixture.StartAsync();
        using var a = new TableBot(casino, "chat-a");
        using var b = new TableBot(casino, "chat-b");
        using var outsider = new TableBot(casino, "chat-out");
        a.Join("roulette-2");
        b.Join("roulette-2");

        Assert.Equal("hello", a.Chat("  hello ").As(TableChat.Parser).Text);
        b.Client.Test.Until(() => b.Client.Answers("tableChatLine").Any(), "the chat line");
        var heard = TableChat.Parser.ParseFrom(b.Client.Answers("tableChatLine").Single().Params!.GetByteArray("m")!.ToArray());
        Assert.Equal(("hello", a.AccountId, "roulette-2"), (heard.Text, heard.AccountId, heard.TableId));

        Assert.Equal((int)TableErrorCode.TableChatTooLong, a.Chat(new string('x', 201)).Code);
        Assert.Equal((int)ErrorCode.BadRequest, a.Chat("   ").Code);
        Assert.Equal(0, a.Chat(new string('y', 200)).Code);
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(0, a.Chat("line " + i).Code);
        }

        var flooded = a.Chat("one too many");
        Assert.Equal((int)ErrorCode.RateLimited, flooded.Code);
        Assert.True(flooded.Refusal.RetryAfterMs > 0);
        Assert.Equal(0, b.Chat("my own allowance").Code);

        casino.Clock.Advance(TimeSpan.FromSeconds(2));
        Assert.Equal(0, a.Chat("again").Code);
        b.Client.Test.Until(() => b.Client.Answers("tableChatLine").Count() == 7, "every line that was let through");

        outsider.Join("roulette-1");
        Assert.Equal((int)TableErrorCode.TableNotJoined, outsider.Client.Send("tableChat", new TableChatRequest { TableId = "roulette-2", Text = "hi" }).Code);

        // The room protocol's own public message would go around those limits: the table's room refuses it.
        a.Client.Test.Client.Send(new Rooms.PublicMessageRequest("around the limits"));
        a.Client.Test.Until(() => a.Client.Test.Logs.Any(l => l.Message.Contains("takes no public messages")), "the refusal");
        casino.Clock.Advance(TimeSpan.FromSeconds(2));
        Assert.Equal(0, a.Chat("after").Code);
        b.Client.Test.Until(() => b.Client.Answers("tableChatLine").Count() == 8, "the next chat line");
        Assert.Empty(b.Client.Test.Of(Rooms.EventKind.PublicMessage));
    }

    [Fact]
    public async Task Leaving_the_table_gives_up_the_seat_and_ends_the_table_commands()
    {
        await using var casino = await CasinoFixture.StartAsync();
        using var a = new TableBot(casino, "leave-a");
        using var watcher = new TableBot(casino, "leave-w");
        a.Join("baccarat-2");
        watcher.Join("baccarat-2");
        Assert.Equal(0, a.Sit(6).Code);
        watcher.WaitState(s => s.Seats.Any(x => x.Seat == 6), "seat 6 taken");

        Assert.Equal(0, a.Client.Send("leaveTable", new TableRequest { TableId = "baccarat-2" }).Code);
        watcher.WaitState(s => s.Seats.Count == 0, "seat 6 free");
        Assert.Equal((int)TableErrorCode.TableNotJoined, a.Sit(6).Code);
        Assert.Equal((int)TableErrorCode.TableNotJoined, a.Chat("still here?").Code);
        Assert.Equal(6, watcher.Sit(6).As(TableSeatView.Parser).Seat);
    }
}
