using System.Collections;
using Client.Core;
using Client.Resources;
using Client.Scripting;
using Client.World;
using Engine.Lua;
using Engine.Mathx;
using Engine.Scene;
using Engine.Timing;

namespace Client.UI;

/// <summary>Closing, destruction, bundle records and their expiry, and the cover fade.</summary>
public sealed partial class UIMgr
{
    /// <summary>A closed window's bundle expires this long after its close.</summary>
    public const float ExpireDelay = 60f;

    /// <summary>The expiry check runs once per this many real seconds.</summary>
    public const float CheckPeriod = 1f;

    /// <summary>Above this many bundle records the early rule destroys one window per frame.</summary>
    public const int EarlyRuleRecords = 30;

    /// <summary>The early rule takes records whose expiry (a clock reading, not the time left) is below this.</summary>
    public const float EarlyRuleBound = 600f;

    // ---- closing ----

    [Patched]
    private void PopUIExCore(int uiname) => HideUIWindow(uiname);

    [Patched]
    private void PopUIExCore(UINameEnum uiname) => HideUIWindow((int)uiname);

    [Patched]
    private void PopUIExCore(string uiname) => HideUIWindow(GetUIWindowIdx(uiname));

    /// <summary>The body of every close; a close that fails destroys the window and reports 87043.</summary>
    [Patched]
    private void HideUIWindowCore(int uiname)
    {
        try
        {
            ClosePanel(uiname);
        }
        catch (Exception e)
        {
            KillWindow(uiname);
            OnPanelOperFaild(e, uiname, CloseFailedText);
        }
    }

    /// <summary>Hides a shown window (its <see cref="BaseUI.Hide"/>); the shown map and the expiry are not touched.</summary>
    [Patched]
    private void HideUIExCore(int uiname)
    {
        if (mShownDicUIEx.TryGetValue(uiname, out var ui) && ui.IsAlive()) ui.Hide();
    }

    /// <summary>
    /// Closes a shown window: hides it, starts its expiry, forgets it as shown, and shows the
    /// back-stack top again (or the main screen for an empty stack) when nothing holds that back.
    /// A window not in the shown map is left alone.
    /// </summary>
    [Patched]
    private void ClosePanelCore(int uiname)
    {
        if (!mShownDicUIEx.ContainsKey(uiname)) return;
        HideUIEx(uiname);
        SetUIBundleExpired(uiname, 0);
        mShownDicUIEx.Remove(uiname);

        var candidate = (int)UINameEnum.InGameUI;
        while (mUIStackEx.Count > 0)
        {
            var top = mUIStackEx.Peek();
            if (top != uiname && mAllDicUIEx.TryGetValue(top, out var stacked) && stacked.mCurPanelShowMode != (int)UIWindowShowMode.DoNothing)
            {
                candidate = top;
                break;
            }
            mUIStackEx.Pop();
        }
        if (CheckCanShowHideOtherPanel(candidate) && mAllDicUIEx.TryGetValue(candidate, out var again) && !(again.IsAlive() && again.IsShow))
        {
            if (!again.IsAlive())
            {
                mAllDicUIEx.Remove(candidate);
                throw new InvalidOperationException("预开启界面为null");
            }
            again.Show(mShownDataEx.GetValueOrDefault(candidate));
            mShownDicUIEx.TryAdd(candidate, again);
        }
        if (waitToKillWindow.Contains(uiname)) HandleKill(uiname);
    }

    /// <summary>False when a shown window is that number or was opened with <see cref="UIWindowShowMode.HideOther"/>.</summary>
    [Patched]
    private bool CheckCanShowHideOtherPanelCore(int idx)
    {
        foreach (var (n, ui) in mShownDicUIEx)
            if (n == idx || ui.mCurPanelShowMode == (int)UIWindowShowMode.HideOther) return false;
        return true;
    }

    /// <summary>Closes the back-stack top when the scripts allow it ("CheckPanelInWhiteList"); true when it did (or the top was not shown).</summary>
    [Patched]
    private bool ReturnLastPanelCore()
    {
        if (mUIStackEx.Count == 0) return false;
        var top = mUIStackEx.Peek();
        GameDataLoad.Data.SetInt(top);
        var answer = GameDataLoad.Instance.GetDataForLua("CheckPanelInWhiteList");
        if (answer is null || !answer.GetBool(0)) return false;
        ClosePanel(top);
        return true;
    }

    /// <summary>Empties the back stack, or (with a set) pops until the top is in the set or repeats; windows are neither hidden nor closed.</summary>
    [Patched]
    private void ClearStackUICore(HashSet<int>? exincludeBaseUI)
    {
        if (exincludeBaseUI is null)
        {
            mUIStackEx.Clear();
            return;
        }
        try
        {
            var prev = 0;
            while (mUIStackEx.Count > 0)
            {
                var top = mUIStackEx.Peek();
                if (top == prev || exincludeBaseUI.Contains(top)) break;
                mUIStackEx.Pop();
                prev = top;
            }
        }
        catch (Exception e)
        {
            Debuger.LogError(e.Message);
        }
    }

    // ---- destruction ----

    /// <summary>Destroys a window; for a child panel, the container window that holds it.</summary>
    [Patched]
    private void KillWindowCore(int idx)
    {
        var child = JudgeWindowIsChild(idx);
        if (!mAllDicUIEx.ContainsKey(idx)) return;
        if (!child)
        {
            HandleKill(idx);
            return;
        }
        foreach (var (n, ui) in mAllDicUIEx)
        {
            if (!ContainerHolding(ui, idx)) continue;
            HandleKill(n);
            return;
        }
    }

    [Patched]
    private void KillWindowCore(string window) => KillWindow(GetUIWindowIdx(window));

    /// <summary>Destroys every loaded window (a copy of the numbers is walked); the language switch rebuilds the interface so.</summary>
    [Patched]
    private void KillAllWindowsCore()
    {
        foreach (var n in mAllDicUIEx.Keys.ToArray()) KillWindow(n);
    }

    /// <summary>
    /// Destroys a live window at once: forgets it as loaded and shown, destroys its object (its
    /// destroy hook runs now) and releases its bundles. Without a live window the number waits:
    /// its next close destroys it. The back stack and the recorded parameters keep the number.
    /// </summary>
    [Patched]
    private void HandleKillCore(int idx)
    {
        if (mAllDicUIEx.TryGetValue(idx, out var ui) && ui.IsAlive())
        {
            mAllDicUIEx.Remove(idx);
            mShownDicUIEx.Remove(idx);
            EngineObject.DestroyImmediate(ui.GameObject);
            RmvUIBundleInfo(idx);
            waitToKillWindow.Remove(idx);
            return;
        }
        if (!waitToKillWindow.Contains(idx)) waitToKillWindow.Add(idx);
    }

    /// <summary>The destroy hook's call: forgets a loaded number and releases its bundles; false when it was not loaded.</summary>
    [Patched]
    private bool RemovePanelCore(int uiname)
    {
        if (!mAllDicUIEx.Remove(uiname)) return false;
        RmvUIBundleInfo(uiname);
        return true;
    }

    /// <summary>Event 5000: action 0 destroys the window (<see cref="KillWindow(int)"/>); other actions are not the manager's.</summary>
    [Patched]
    private void OnHandleWindowCore(DataPacket? packet)
    {
        if (packet is null || packet.GetInt(0) != 0) return;
        KillWindow(packet.GetInt(1));
    }

    // ---- bundle records ----

    /// <summary>Makes the number's record (never expiring) unless it has one.</summary>
    [Patched]
    private void AddUIBundleInfoCore(int uiidx, string path)
    {
        if (mUIBundleInfo.ContainsKey(uiidx)) return;
        mUIBundleInfo.Add(uiidx, new UIBundleInfo { path = path ?? "", expired = float.MaxValue });
    }

    /// <summary>Sets the record's expiry; 0 means <see cref="ExpireDelay"/> from now. Numbers of "UIIgnoreBundleAutoRecycle" never expire.</summary>
    [Patched]
    private void SetUIBundleExpiredCore(int uiidx, float expired)
    {
        if (!mUIBundleInfo.TryGetValue(uiidx, out var info)) return;
        if (expired == 0) expired = (float)Time.RealTimeSinceStartup + ExpireDelay;
        mUIIgnoreBundle ??= ReadIgnoreList();
        info.expired = mUIIgnoreBundle.Contains(uiidx) ? float.MaxValue : expired;
    }

    [NoPatch("an implementation helper")]
    private static HashSet<int> ReadIgnoreList()
    {
        var set = new HashSet<int>();
        if (LuaComponent.luaEnv.GetGlobal("UIIgnoreBundleAutoRecycle") is not LuaTable table) return set;
        using (table)
        {
            foreach (var (_, value) in table.Pairs())
            {
                if (value is long l && l is >= int.MinValue and <= int.MaxValue) set.Add((int)l);
                (value as IDisposable)?.Dispose();
            }
        }
        return set;
    }

    /// <summary>
    /// Releases the window's bundle ("ResFile/" + path + ".resbin" with its dependencies) and
    /// forgets the record, then its extra bundles and textures (asked of the scripts the first time
    /// for each number, kept for the run).
    /// </summary>
    [Patched]
    private void RmvUIBundleInfoCore(int uiidx)
    {
        var data = ResLoadDataManager.Instance;
        if (mUIBundleInfo.Remove(uiidx, out var info)) data.Unload(ResPrefix + info.path + AppConst.ExtName, true);
        if (!mUIDynamicBundleInfo.TryGetValue(uiidx, out var bundles))
            mUIDynamicBundleInfo[uiidx] = bundles = AskNames("getUIDynamicBundle", uiidx);
        foreach (var name in bundles) data.Unload(name, true);
        if (!mUIDynamicTexture2D.TryGetValue(uiidx, out var textures))
            mUIDynamicTexture2D[uiidx] = textures = AskNames("getUIDynamicTexture2D", uiidx);
        foreach (var name in textures) SpriteManager.Instance.RmvTexture2D(name);
    }

    [NoPatch("an implementation helper")]
    private static HashSet<string> AskNames(string query, int uiidx)
    {
        var set = new HashSet<string>(StringComparer.Ordinal);
        GameDataLoad.Data.SetInt(uiidx);
        var text = GameDataLoad.Instance.GetDataForLua(query)?.GetString(0);
        if (string.IsNullOrEmpty(text)) return set;
        foreach (var piece in text.Split(';'))
        {
            var name = piece.Trim();
            if (name.Length > 0) set.Add(name);
        }
        return set;
    }

    // ---- expiry ----

    /// <summary>
    /// Each frame: once a second, destroys the first expired record's window (map order) that is
    /// not on the back stack; above 30 records, the unstacked record with the smallest expiry below
    /// 600 is destroyed too, one per frame. A record whose expiry passes without a live window is
    /// released all the same (its window was destroyed without telling the manager), so it can
    /// never stand first in line for ever and block the records after it.
    /// </summary>
    [Patched]
    private void OnUpdateCore()
    {
        try
        {
            var now = (float)Time.RealTimeSinceStartup;
            if (now - lastcheckexpire > CheckPeriod)
            {
                lastcheckexpire = now;
                var expired = -1;
                for (var i = 0; i < mUIBundleInfo.Count; i++)
                {
                    var (n, info) = mUIBundleInfo.GetAt(i);
                    if (info.expired < now && !mUIStackEx.Contains(n))
                    {
                        expired = n;
                        break;
                    }
                }
                if (expired != -1)
                {
                    Expire(expired);
                    return;
                }
            }
            if (mUIBundleInfo.Count <= EarlyRuleRecords) return;
            var pick = 0;
            var least = float.MaxValue;
            for (var i = 0; i < mUIBundleInfo.Count; i++)
            {
                var (n, info) = mUIBundleInfo.GetAt(i);
                if (info.expired < least && !mUIStackEx.Contains(n))
                {
                    least = info.expired;
                    pick = n;
                }
            }
            if (least < EarlyRuleBound && pick != 0) Expire(pick);
        }
        catch (Exception e)
        {
            Debuger.LogError(e.ToString());
        }
    }

    /// <summary>The expiry of a record has come: destroy its window, or, with no live window to destroy, release the record.</summary>
    [Patched("private")]
    private void ExpireCore(int n)
    {
        var live = mAllDicUIEx.TryGetValue(n, out var ui) && ui.IsAlive();
        HandleKill(n);
        if (!live) RmvUIBundleInfo(n);
    }

    // ---- cover fade ----

    /// <summary>(Re)starts the fade on the long-lived <see cref="Global"/> component.</summary>
    [Patched]
    private void ShowFadeCore(float fadeoutTime, float darkTime, float fadeinTime)
    {
        var host = Global.Instance;
        if (doCoverFadeCoroutine is { IsDone: false } running) host.StopRoutine(running);
        doCoverFadeCoroutine = host.StartRoutine(DoCoverFade(fadeoutTime, darkTime, fadeinTime));
    }

    /// <summary>The fade on the scaled game clock: black turning opaque over the fade-out time, held for the dark time, clearing over the fade-in time.</summary>
    [Patched]
    private IEnumerator DoCoverFadeCore(float fadeoutTime, float darkTime, float fadeinTime)
    {
        var cover = mCoverPanel;
        if (!cover.IsAlive()) yield break;
        cover.GameObject.SetActive(true);
        var start = Time.GameTime;
        while (true)
        {
            var e = Time.GameTime - start;
            if (e >= fadeoutTime)
            {
                cover.Color = new Color(0, 0, 0, 1);
                yield return Wait.Seconds(darkTime);
                break;
            }
            cover.Color = new Color(0, 0, 0, (float)(e / fadeoutTime));
            yield return null;
        }
        start = Time.GameTime;
        while (true)
        {
            var e = Time.GameTime - start;
            if (e >= fadeinTime)
            {
                cover.Color = new Color(0, 0, 0, 0);
                cover.GameObject.SetActive(false);
                yield break;
            }
            cover.Color = new Color(0, 0, 0, (float)(1 - e / fadeinTime));
            yield return null;
        }
    }
}
