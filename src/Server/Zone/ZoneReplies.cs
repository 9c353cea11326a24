using Casino.Server.Grains;
using Casino.Server.Protocol;
using Google.Protobuf;
using Rooms;
using Rooms.Server;
using ExtensionRequest = Rooms.Server.ExtensionRequest;

namespace Casino.Server.Zone;

/// <summary>Answers in the protocol's form: "c" the code, "e" the sentence, "m" the reply or an ErrorReply, "i" echoed.</summary>
internal static class ZoneReplies
{
    public static void Ok(ExtensionRequest request, int number, byte[] payload)
    {
        var data = new DataObject();
        data.PutInt("c", 0);
        data.PutByteArray("m", payload);
        data.PutInt("i", number);
        request.Respond(data);
    }

    public static void Ok(ExtensionRequest request, int number, IMessage reply) => Ok(request, number, reply.ToByteArray());

    public static void Refuse(ExtensionRequest request, int number, ErrorCode code, string message, long retryAfterMs = 0)
    {
        var data = new DataObject();
        data.PutInt("c", (int)code);
        data.PutText("e", message);
        data.PutByteArray("m", new ErrorReply { Code = code, Message = message, RetryAfterMs = retryAfterMs }.ToByteArray());
        data.PutInt("i", number);
        request.Respond(data);
    }

    public static void From(ExtensionRequest request, int number, CommandAnswer answer)
    {
        if (answer.Ok)
        {
            Ok(request, number, answer.Payload);
        }
        else
        {
            Refuse(request, number, (ErrorCode)answer.Code, answer.Message, answer.RetryAfterMs);
        }
    }
}
