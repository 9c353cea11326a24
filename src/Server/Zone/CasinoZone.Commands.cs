using System.Diagnostics;
using System.Security.Cryptography;
using Casino.Server.Grains;
using Casino.Server.Protocol;
using Casino.Server.Rules.Bonuses;
using Google.Protobuf;
using Rooms;
using Rooms.Server;
using ExtensionRequest = Rooms.Server.ExtensionRequest;

namespace Casino.Server.Zone;

/// <summary>The commands of the protocol document, each checked here and played by the account's grain.</summary>
public sealed partial class CasinoZone
{
    private const int MaxKeyLength = 64;

    private async ValueTask HandleAsync(ExtensionRequest request)
    {
        var started = Stopwatch.GetTimestamp();
        var code = await DispatchAsync(request).ConfigureAwait(false);
        Metrics.Command(request.Command, code, Stopwatch.GetElapsedTime(started));
    }

    private async ValueTask<ErrorCode> DispatchAsync(ExtensionRequest request)
    {
        var number = request.Params.GetType("i") == DataType.Int ? request.Params.GetInt("i") : 0;
        if (!request.User.Properties.TryGetValue(SessionProperty, out var value) || value is not PlayerSession session)
        {
            return Refuse(request, number, ErrorCode.LoginRequired, "Log in first.");
        }

        byte[] payload;
        switch (request.Params.GetType("m"))
        {
            case null or DataType.Null:
                payload = [];
                break;
            case DataType.ByteArray:
                payload = request.Params.GetByteArray("m")!.ToArray();
                break;
            default:
                return Refuse(request, number, ErrorCode.BadRequest, "\"m\" must be a byte array.");
        }

        if (payload.Length > Limits.MaxPayloadBytes)
        {
            return Refuse(request, number, ErrorCode.TooLarge, $"The request is over {Limits.MaxPayloadBytes} bytes.");
        }

        if (!session.Limiter.TryTake(_services.Clock.UtcNow, out var wait))
        {
            return Refuse(request, number, ErrorCode.RateLimited, "Too many requests; slow down.", (long)Math.Ceiling(wait.TotalMilliseconds));
        }

        try
        {
            return await RunAsync(request, number, session, payload).ConfigureAwait(false);
        }
        catch (InvalidProtocolBufferException)
        {
            return Refuse(request, number, ErrorCode.BadRequest, $"The payload of \"{request.Command}\" is not the message it takes.");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            LogGrainFailure(_log, request.Command, session.AccountId, e.GetType().Name, e.Message);
            return Refuse(request, number, ErrorCode.ServerError, "The server could not complete the request; nothing moved. Try again.");
        }
    }

    private async ValueTask<ErrorCode> RunAsync(ExtensionRequest request, int number, PlayerSession session, byte[] payload)
    {
        var grain = _grains.GetGrain<IPlayerGrain>(session.AccountId);
        switch (request.Command)
        {
            case "hb":
                return Ok(request, number, new HeartbeatReply { ServerTimeMs = _services.Clock.UtcNow.ToUnixTimeMilliseconds() });
            case "getProfile":
                return Answer(request, number, session, await grain.GetProfile().ConfigureAwait(false));
            case "getMachines":
                {
                    var list = new MachineList();
                    list.Machines.AddRange(_services.Machines.Games.Select(g => ZoneMessages.Machine(g.Info, session.Level)));
                    return Ok(request, number, list);
                }
            case "joinSlots":
                return await JoinSlotsAsync(request, number, session, grain, JoinSlotsRequest.Parser.ParseFrom(payload).MachineId).ConfigureAwait(false);
            case "joinSlotsRoom":
                return await JoinRoomAsync(request, number, session, grain, JoinSlotsRequest.Parser.ParseFrom(payload).MachineId).ConfigureAwait(false);
            case "spin":
                return await SpinAsync(request, number, session, grain, SpinRequest.Parser.ParseFrom(payload)).ConfigureAwait(false);
            case "leaveSlots":
                LeaveRoom(session);
                session.MachineId = null;
                return Ok(request, number, new LeaveSlotsReply { Chips = session.Chips });
            case "purchase":
                return await PurchaseAsync(request, number, session, grain, PurchaseRequest.Parser.ParseFrom(payload)).ConfigureAwait(false);
            case "claimAdReward":
                return await AdRewardAsync(request, number, session, grain, AdRewardRequest.Parser.ParseFrom(payload)).ConfigureAwait(false);
            case "getBonusState":
                return Answer(request, number, session, await grain.GetBonusState().ConfigureAwait(false));
            case "dailySpin":
                return Answer(request, number, session, await grain.DailySpin().ConfigureAwait(false));
            case "hourlyBonus":
                return Answer(request, number, session, await grain.HourlyBonus().ConfigureAwait(false));
            case "getUserInfoByFacebookIds":
                return await FriendsAsync(request, number, session, SocialIdList.Parser.ParseFrom(payload)).ConfigureAwait(false);
            case "sendGift":
                return await GiftAsync(request, number, session, SendGiftRequest.Parser.ParseFrom(payload)).ConfigureAwait(false);
            case var command when Tables.TableCommands.Handles(command):
                return await _tables.RunAsync(request, number, session, payload).ConfigureAwait(false);
            default:
                return Refuse(request, number, ErrorCode.UnknownCommand, $"The casino has no command \"{request.Command}\".");
        }
    }

    private static async ValueTask<ErrorCode> JoinSlotsAsync(ExtensionRequest request, int number, PlayerSession session, IPlayerGrain grain, string machineId)
    {
        var answer = await grain.JoinMachine(machineId).ConfigureAwait(false);
        if (answer.Ok)
        {
            session.MachineId = machineId;
        }

        return Answer(request, number, session, answer);
    }

    private async ValueTask<ErrorCode> JoinRoomAsync(ExtensionRequest request, int number, PlayerSession session, IPlayerGrain grain, string machineId)
    {
        if (machineId.Length > 0 && machineId != session.MachineId)
        {
            var check = await grain.JoinMachine(machineId).ConfigureAwait(false);
            if (!check.Ok)
            {
                return Answer(request, number, session, check);
            }

            session.MachineId = machineId;
        }

        if (session.MachineId is not { } machine || request.User is not { } user)
        {
            return Refuse(request, number, ErrorCode.NotInMachine, "Choose a machine with joinSlots first.");
        }

        var joined = await grain.JoinMachine(machine).ConfigureAwait(false);
        if (!joined.Ok)
        {
            return Answer(request, number, session, joined);
        }

        var room = MachineRoom(machine);
        if (session.Room != room)
        {
            LeaveRoom(session);
            if (Zone.Join(user, room, asSpectator: false) is { } refused)
            {
                return Refuse(request, number, ErrorCode.ServerError, refused);
            }

            session.Room = room;
        }

        var state = JoinSlotsReply.Parser.ParseFrom(joined.Payload).State;
        return Ok(request, number, new JoinSlotsRoomReply { RoomId = room.Id, RoomName = room.Name, State = state });
    }

    private async ValueTask<ErrorCode> SpinAsync(ExtensionRequest request, int number, PlayerSession session, IPlayerGrain grain, SpinRequest spin)
    {
        if (session.MachineId is not { } machine || (request.Room is { } room && room != session.Room))
        {
            return Refuse(request, number, ErrorCode.NotInMachine, "Join a machine before spinning.");
        }

        if (!ValidKey(spin.IdempotencyKey))
        {
            return Refuse(request, number, ErrorCode.BadRequest, $"A spin needs an idempotency key of 1 to {MaxKeyLength} characters of A-Z a-z 0-9 - _ . :");
        }

        if (!session.TryStartSpin())
        {
            return Refuse(request, number, ErrorCode.SpinInFlight, "Your last spin is still being played.");
        }

        try
        {
            var hash = Convert.ToHexStringLower(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(machine + "\n" + spin.Bet.ToString(System.Globalization.CultureInfo.InvariantCulture))));
            return Answer(request, number, session, await grain.Spin(machine, spin.Bet, spin.IdempotencyKey, hash).ConfigureAwait(false));
        }
        finally
        {
            session.EndSpin();
        }
    }

    private async ValueTask<ErrorCode> FriendsAsync(ExtensionRequest request, int number, PlayerSession session, SocialIdList ids)
    {
        if (ids.Ids.Count > Limits.MaxSocialIds)
        {
            return Refuse(request, number, ErrorCode.BadRequest, $"Ask for at most {Limits.MaxSocialIds} ids at a time.");
        }

        var found = (await _services.Accounts.FindBySocialIdsAsync([.. ids.Ids]).ConfigureAwait(false)).ToDictionary(a => a.SocialId!.Value);
        var sent = await _services.Gifts.SentAsync(session.AccountId, FriendGift.Day(_services.Clock.UtcNow)).ConfigureAwait(false);
        var list = new UserInfoList();
        foreach (var id in ids.Ids.Distinct())
        {
            if (found.TryGetValue(id, out var a))
            {
                list.Users.Add(new UserInfo
                {
                    SocialId = id,
                    AccountId = a.Id,
                    Name = a.Name,
                    Level = (int)a.Level,
                    Icon = (int)a.Icon,
                    GiftSentToday = sent.Contains(a.Id),
                    Online = Zone.GetUser("u" + a.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)) is not null,
                });
            }
        }

        return Ok(request, number, list);
    }

    private async ValueTask<ErrorCode> GiftAsync(ExtensionRequest request, int number, PlayerSession session, SendGiftRequest gift)
    {
        if (gift.AccountId == session.AccountId || gift.AccountId <= 0)
        {
            return Refuse(request, number, ErrorCode.BadRequest, "Choose a friend to send the gift to.");
        }

        var me = request.User.GetVariable("n")?.Value as string ?? session.UserName;
        var answer = await _grains.GetGrain<IPlayerGrain>(gift.AccountId).ReceiveGift(session.AccountId, me).ConfigureAwait(false);
        // The answer's balance is the friend's: only the code and the reply are the sender's business.
        if (answer.Ok)
        {
            return Ok(request, number, answer.Payload);
        }

        return Refuse(request, number, (ErrorCode)answer.Code, answer.Message, answer.RetryAfterMs);
    }

    private ServerRoom MachineRoom(string machineId)
    {
        var name = ZoneMessages.RoomName(machineId);
        lock (_roomSync)
        {
            return Zone.GetRoom(name) ?? Zone.CreateRoom(new RoomSettings(name)
            {
                GroupId = "slots",
                MaxPlayers = 10_000,
                Extension = Zone.Extension,
                // The casino offers no chat in a machine's room: nothing there would limit it.
                MembersMaySendPublicMessages = false,
            });
        }
    }

    private void LeaveRoom(PlayerSession session)
    {
        if (session.Room is { } room && session.User is { } user)
        {
            Zone.Leave(user, room);
        }

        session.Room = null;
    }

    private static bool ValidKey(string key) =>
        key.Length is > 0 and <= MaxKeyLength && key.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' or ':');

    private static ErrorCode Answer(ExtensionRequest request, int number, PlayerSession session, CommandAnswer answer)
    {
        ZoneReplies.From(request, number, answer);
        if (answer.Ok && (answer.Balance != session.Chips || answer.Level != session.Level))
        {
            session.Chips = answer.Balance;
            session.Level = answer.Level;
            request.User.SetVariables([new Variable("cp", (double)answer.Balance), new Variable("vl", answer.Level)]);
        }

        return (ErrorCode)answer.Code;
    }

    private static ErrorCode Ok(ExtensionRequest request, int number, IMessage reply)
    {
        ZoneReplies.Ok(request, number, reply);
        return ErrorCode.Ok;
    }

    private static ErrorCode Ok(ExtensionRequest request, int number, byte[] reply)
    {
        ZoneReplies.Ok(request, number, reply);
        return ErrorCode.Ok;
    }

    private static ErrorCode Refuse(ExtensionRequest request, int number, ErrorCode code, string message, long retryAfterMs = 0)
    {
        ZoneReplies.Refuse(request, number, code, message, retryAfterMs);
        return code;
    }
}
