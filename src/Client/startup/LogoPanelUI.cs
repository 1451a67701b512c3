using Client.Account;
using Client.Core;
using Client.Resources;
using Client.Widgets;
using Engine.Mathx;
using Engine.Scene;
using Engine.Tweening;
using Engine.UI;
using static Client.Core.EventNameDefine;

namespace Client.Startup;

/// <summary>
/// The logo sequence of the builds that take the logo road: the start image for a while, then
/// each further image fading in, staying and fading out; then the login background is built, the
/// splash ends and event 100 is raised. Without its template the splash still ends (with an error
/// line): a missing logo must not leave every start-up box refused and the chain waiting.
/// </summary>
[TemplateComponent]
public sealed class LogoPanelUI : Behaviour
{
    public const string TemplatePath = "Prefab/LogoPanelUI";

    public Transform? tranBulletList;
    public float fWaitShowTime = 2f, fGradShowTime = 0.5f, fShowStayTime = 1.5f, fGradHideTime = 0.5f;
    public int nPlayIndex, nMaxImageNum;
    public Color oldColor;

    protected override void Awake() => tranBulletList ??= Transform.Find("BulletList");

    /// <summary>Shows the logo window and begins the sequence; without a template it ends the splash at once.</summary>
    public static void ShowLogoWnd()
    {
        var go = StartupWindows.Create(AppResources.Load(TemplatePath), StartupWindows.Root, "LogoPanelUI");
        var logo = go?.GetComponent<LogoPanelUI>();
        if (logo is null)
        {
            Debuger.LogError("logo sequence: no template " + TemplatePath + "; the splash ends without it");
            if (go.IsAlive()) Destroy(go);
            EndSplash();
            return;
        }
        logo.Begin();
    }

    public void Begin()
    {
        nPlayIndex = 1;
        nMaxImageNum = tranBulletList?.ChildCount ?? 0;
        if (nMaxImageNum > 0) tranBulletList!.GetChild(0).GameObject.SetActive(true);
        this.EX_StartDelayAction(fWaitShowTime, ShowNext);
    }

    private void ShowNext()
    {
        if (nMaxImageNum > 0) tranBulletList!.GetChild(0).GameObject.SetActive(false);
        if (nPlayIndex < 0 || nPlayIndex >= nMaxImageNum)
        {
            Finish();
            return;
        }
        var child = tranBulletList!.GetChild(nPlayIndex).GameObject;
        var image = child.GetComponent<Image>();
        child.SetActive(true);
        if (image is null)
        {
            // A logo entry that is no image only stays its time.
            this.EX_StartDelayAction(fGradShowTime + fShowStayTime + fGradHideTime, () => Next(child));
            return;
        }
        oldColor = image.Color;
        image.Color = new Color(oldColor.R, oldColor.G, oldColor.B, 0);
        image.DOColor(oldColor, fGradShowTime).OnComplete(() =>
        {
            LoginManager.Instance.LoadLoginBackground();
            this.EX_StartDelayAction(fShowStayTime, () => Hide(image));
        });
    }

    private void Hide(Image image)
    {
        image.DOColor(new Color(oldColor.R, oldColor.G, oldColor.B, 0), fGradHideTime).OnComplete(() => Next(image.GameObject));
    }

    private void Next(GameObject shown)
    {
        nPlayIndex++;
        if (shown.IsAlive()) shown.SetActive(false);
        ShowNext();
    }

    private void Finish()
    {
        Destroy(GameObject);
        EndSplash();
    }

    private static void EndSplash()
    {
        LoginManager.Instance.InitLoginBackground();
        Startup.Instance.IsEndSplash = true;
        EventManager.Instance.SendEvent((int)EventNameDefineEnum.EVENT_LOGO_COMP);
    }
}
