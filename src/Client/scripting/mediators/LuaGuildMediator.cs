namespace Client.Scripting;

/// <summary>Typed access to the Lua table "GuildMediator"; the empty text while the scripts lack the function.</summary>
public static class LuaGuildMediator
{
    public static string? GetGuildName() => MediatorBindings.Instance.Guild.GetGuildName.Call();
}
