using Client.Core;
using Client.Net.Http;
using Client.Scripting;
using Engine.Scene;

namespace Client.Account;

/// <summary>
/// On the entry object for the whole run: hands every finished request to the login's reply
/// handler and every connect result of the game-server socket (105006) to the scripts.
/// </summary>
[TemplateComponent]
public sealed class LoginListener : Behaviour
{
    protected override void Start()
    {
        EventMgr.Instance.RegistEventListener(LoginManager.EVENT_CONNECT_SOCKET_RESULT, GameObject);
        HttpManager.Instance.RegisterHttpEvent(GameObject);
        LoginManager.Instance.Start();
    }

    protected override void OnDestroy()
    {
        EventMgr.Instance.RemoveEventListener(LoginManager.EVENT_CONNECT_SOCKET_RESULT, GameObject);
        HttpManager.Instance.RemoveHttpEvent(GameObject);
    }

    public void onEvent(object?[]? param)
    {
        if (param is not { Length: > 1 } || EventMgr.EventNumber(param[0]) != LoginManager.EVENT_CONNECT_SOCKET_RESULT) return;
        EventConnLua.Instance.PopDataPacket().SetBool(param[1] is true);
        EventConnLua.Instance.SendEvent(LoginManager.EVENT_CONNECT_SOCKET_RESULT);
    }

    public void HandleHttpMessage_Event(HttpEvent msgEvent) => LoginManager.Instance.HandleHttpMessage_Event(msgEvent);
}
