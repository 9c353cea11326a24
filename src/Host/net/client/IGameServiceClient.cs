using Felt.Lua;

/// <summary>The scripts' table "GameServiceClient" as the game-server client calls it.</summary>
public interface IGameServiceClient
{
    void OnReceiveReponse(LuaTable table);
}
