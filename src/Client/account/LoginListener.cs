using Engine.Scene;

namespace Client.Account;

/// <summary>The listener of the account-service login on the entry object (minimal): start-up adds it; the replies come with the login.</summary>
public sealed class LoginListener : Behaviour
{
}
