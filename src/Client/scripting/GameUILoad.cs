namespace Client.Scripting;

/// <summary>A script component that adds nothing to the base; scenes carry it under this name.</summary>
public class GameUILoad : LuaComponent
{
}
